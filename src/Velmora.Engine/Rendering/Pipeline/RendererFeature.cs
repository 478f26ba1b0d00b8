namespace Velmora.Engine;

/// <summary>
/// A plug-in of a pipeline configuration: created once by the pipeline, then asked every camera
/// frame to enqueue its passes.
/// </summary>
public abstract class ScriptableRendererFeature
{
    public string Name { get; set; } = "";

    public bool IsActive { get; set; } = true;

    internal bool IsCreated { get; set; }

    public abstract void Create();

    public abstract void AddRenderPasses(ScriptableRenderer renderer, ref RenderingData data);
}

/// <summary>Collects the passes features enqueue for one camera frame.</summary>
public sealed class ScriptableRenderer
{
    private readonly List<ScriptableRenderPass> _queue = [];

    public IReadOnlyList<ScriptableRenderPass> Queue => _queue;

    public void EnqueuePass(ScriptableRenderPass pass) => _queue.Add(pass);

    internal void Clear() => _queue.Clear();
}
