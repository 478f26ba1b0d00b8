using Velmora;
using Velmora.Engine;
using Velmora.Lua;

namespace Res;

/// <summary>
/// Shows or hides the scene's decoration root, the active scene object named "Environment", found by
/// name on first use and forgotten at every scene load, so the next use finds the new scene's.
/// </summary>
public sealed class ArtEnvironmentManager : MonoSingleton<ArtEnvironmentManager>
{
    public const string env_name = "Environment";

    private SceneObject? _envObj;
    private World? _subscribed;

    /// <summary>The cached decoration root, looked up by name when none is cached; null when the scene has none.</summary>
    [LuaHidden]
    public SceneObject? envObj
    {
        get
        {
            if (_envObj is null || _envObj.IsDestroyed)
            {
                _envObj = SceneObject.World.Find(env_name);
            }
            return _envObj;
        }
    }

    public void ShowArt(bool show) => envObj?.SetActive(show);

    /// <summary>Subscribes to the scene-loaded notice, on which the cached object is dropped.</summary>
    public override void OnSingletonInit()
    {
        if (_subscribed is null)
        {
            _subscribed = SceneObject.World;
            _subscribed.SceneLoaded += OnSceneLoaded;
        }
    }

    [LuaHidden]
    public override void OnDestroyed()
    {
        if (_subscribed is not null)
        {
            _subscribed.SceneLoaded -= OnSceneLoaded;
            _subscribed = null;
        }
        base.OnDestroyed();
    }

    private void OnSceneLoaded(SceneInfo scene) => _envObj = null;
}
