using Velmora.Engine;

namespace RenderLab;

public sealed partial class ReflectPlanar
{
    /// <summary>The running world's registered markers.</summary>
    public static IReadOnlyCollection<ReflectPlanar> activePlanars => PlanarsOf(World.Running);

    /// <summary>Groups the running world's visible markers by their planes.</summary>
    public static void GetVisiblePlanarGroups(PlanarRendererGroups groups) => GetVisiblePlanarGroups(World.Running, groups);
}
