using Velmora.Engine;

namespace Velmora.Spatial;

public sealed partial class SceneQuadTreeDebugger
{
    /// <summary>The running world's last made debugger, or null.</summary>
    public static SceneQuadTreeDebugger? Instance => World.Current?.RunState.Get<Slot>().Instance is { IsDestroyed: false } instance ? instance : null;
}
