using Velmora.Engine;

namespace Velmora.Spatial;

/// <summary>Draws a scene quadtree on the debug overlay every frame, from its root; nothing while none is set.</summary>
public sealed partial class SceneQuadTreeDebugger : Component
{
    /// <summary>The tree to draw, set by code.</summary>
    public SceneQuadTree? QuadTree;

    protected override void OnCreated() => SceneObject.World.RunState.Get<Slot>().Instance = this;

    protected override void OnFrame() => QuadTree?.DebugDraw(QuadTree.TreeRoot);

    /// <summary>The debugger of one run of the world.</summary>
    private sealed class Slot
    {
        public SceneQuadTreeDebugger? Instance { get; set; }
    }
}
