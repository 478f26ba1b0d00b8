using Framework.UI;
using Velmora.Engine;

namespace Velmora;

/// <summary>
/// The scene's main camera ("Main Camera"), looked up by name only when none is held or the held one
/// has gone: plates ask for it every frame, and the lookup walks the scene.
/// </summary>
internal struct MainCameraCache
{
    private Camera? _camera;

    public Camera? Get(World world)
    {
        if (Component.IsNullOrDestroyed(_camera))
        {
            _camera = world.Find(UIRoot.MainCameraName)?.GetComponent<Camera>();
        }
        return _camera;
    }
}
