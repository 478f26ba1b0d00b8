using Velmora.Engine;

namespace RenderLab;

/// <summary>Marks an object whose renderer shows screen-space planar reflections; registered while enabled.</summary>
public sealed class ReflectPlanar : Component
{
    // In enabling order, each marker once: the first marker of a plane gives its group the plane.
    private static readonly List<ReflectPlanar> _planars = [];

    public static IReadOnlyCollection<ReflectPlanar> activePlanars => _planars;

    /// <summary>Clears <paramref name="groups"/>, then groups the visible renderer of every registered marker by its plane.</summary>
    public static void GetVisiblePlanarGroups(PlanarRendererGroups groups)
    {
        groups.Clear();
        foreach (var planar in _planars)
        {
            if (planar.SceneObject.GetComponent<MaterialRenderer>() is { } renderer && IsVisible(renderer))
            {
                groups.AddRender(renderer);
            }
        }
    }

    // Visible: drawn, with a mesh, on a layer some live camera of its world draws.
    private static bool IsVisible(MaterialRenderer renderer)
    {
        if (!renderer.IsActiveAndEnabled || renderer is MeshRenderer { Mesh: null } or SkinnedMeshRenderer { SharedMesh: null })
        {
            return false;
        }
        int layer = renderer.SceneObject.Layer;
        return renderer.SceneObject.World.FindComponents<Camera>().Any(c => c.IsActiveAndEnabled && c.DrawsLayer(layer));
    }

    protected override void OnEnable()
    {
        if (!_planars.Contains(this))
        {
            _planars.Add(this);
        }
    }

    protected override void OnDisable() => _planars.Remove(this);
}
