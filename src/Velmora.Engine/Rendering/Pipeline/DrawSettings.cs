namespace Velmora.Engine;

/// <summary>A range of render queues, both ends included.</summary>
public readonly record struct RenderQueueRange(int LowerBound, int UpperBound)
{
    public static RenderQueueRange Opaque => new(0, 2500);

    public static RenderQueueRange Transparent => new(2501, 5000);

    public static RenderQueueRange All => new(0, 5000);

    public bool Contains(int queue) => queue >= LowerBound && queue <= UpperBound;
}

public enum SortingCriteria
{
    /// <summary>By render queue, then in scene order (the depth test hides what is behind).</summary>
    CommonOpaque,

    /// <summary>By render queue, then back to front.</summary>
    CommonTransparent,
}

/// <summary>
/// Which shader passes to draw (by light-mode tag) and in which order; with an override material,
/// what passes the filter draws with that material in place of its own.
/// </summary>
public readonly record struct DrawingSettings(string ShaderTag, SortingCriteria Sorting, Material? OverrideMaterial = null);

/// <summary>Which of the culled renderers to draw: a queue range and a layer mask.</summary>
public readonly record struct FilteringSettings(RenderQueueRange QueueRange, int LayerMask = ~0, uint RenderingLayerMask = uint.MaxValue, bool ExcludeMotionVectorObjects = false)
{
    public bool Passes(MaterialRenderer renderer, int queue) =>
        QueueRange.Contains(queue) && (LayerMask & (1 << renderer.SceneObject.Layer)) != 0;
}
