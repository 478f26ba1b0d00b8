using Velmora.Engine;

namespace RenderLab;

/// <summary>Marks an object whose renderer shows screen-space planar reflections; registered while enabled.</summary>
public sealed partial class ReflectPlanar : Component
{
    /// <summary>Clears <paramref name="groups"/>, then groups the visible renderer of every marker registered in the world by its plane.</summary>
    public static void GetVisiblePlanarGroups(World world, PlanarRendererGroups groups)
    {
        groups.Clear();
        foreach (var planar in PlanarsOf(world))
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
        var planars = PlanarsOf(SceneObject.World);
        if (!planars.Contains(this))
        {
            planars.Add(this);
        }
    }

    protected override void OnDisable() => PlanarsOf(SceneObject.World).Remove(this);

    // Each run keeps its own markers, in enabling order, each once: the first marker of a plane gives its group the plane.
    private static List<ReflectPlanar> PlanarsOf(World world) => world.RunState.Get<Markers>();

    private sealed class Markers : List<ReflectPlanar>;
}
