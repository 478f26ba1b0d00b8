using System.Numerics;

namespace Velmora.Engine;

/// <summary>
/// Everything one frame draws, worked out with no window, which the back end only turns into draw
/// calls: each camera in drawing order (each base camera in depth order, followed by the rest of its
/// draw chain) with what it draws, then the canvases drawn over every camera, then the immediate-mode
/// controls over everything, all lit by the scene's one light. Built again in place each frame,
/// keeping its lists, so a steady frame allocates little.
/// </summary>
public sealed class FrameDrawList(World world)
{
    private readonly UIFrame _ui = new();
    private RenderPipeline? _pipeline;
    // Entries past the frame's cameras wait for a frame with more.
    private readonly List<CameraDraw> _entries = [];
    private readonly List<CameraDraw> _cameras = [];
    private readonly List<CanvasBatch> _overBatches = [];
    private readonly VisibilityNotices _visibility = new();

    public IReadOnlyList<CameraDraw> Cameras => _cameras;

    /// <summary>Every canvas batch of the frame in drawing order, those of the cameras first.</summary>
    public IReadOnlyList<CanvasBatch> Batches => _ui.Batches;

    /// <summary>The canvases drawn over every camera, in drawing order.</summary>
    public IReadOnlyList<CanvasBatch> OverBatches => _overBatches;

    /// <summary>The immediate-mode controls, drawn last.</summary>
    public IReadOnlyList<UIDrawCommand> ImmediateGui { get; private set; } = [];

    /// <summary>The debug overlay's lines, drawn over each camera's scene.</summary>
    public IReadOnlyList<DebugLine> DebugLines => world.DebugLines.Lines;

    /// <summary>Direction the scene's light travels, in world space.</summary>
    public Vector3 LightDirection { get; private set; }

    public Color LightColor { get; private set; }

    /// <summary>Where the shader passes of the frame's materials are read from: the world's asset store.</summary>
    public AssetStore Assets => world.Assets;

    /// <summary>The pictures of cameras asked for this frame, which the back end answers as it draws.</summary>
    public CameraCaptures Captures => world.Graphics.Captures;

    /// <summary>
    /// Builds the list again from the world as it is now, running the pipeline for every camera, or
    /// with <paramref name="only"/> for that camera alone, without the canvases over every camera and
    /// the immediate-mode controls.
    /// </summary>
    public void Build(Camera? only = null)
    {
        _ui.Rebuild(world);
        (LightDirection, LightColor) = Lighting.Of(world);
        var meshRenderers = world.Tracked.MeshRenderers.InSceneOrder();
        var skinnedRenderers = world.Tracked.SkinnedMeshRenderers.InSceneOrder();
        var particleSystems = world.Tracked.ParticleSystems.InSceneOrder();
        var volumes = world.Tracked.Volumes.InSceneOrder();
        var texts = world.Tracked.TextMeshes.InSceneOrder();
        var lines = world.Tracked.LineRenderers.InSceneOrder();
        int samples = world.Graphics.Configuration?.MsaaSampleCount ?? 1;
        var pipeline = _pipeline ??= new RenderPipeline(world.Graphics);
        _cameras.Clear();
        // A captured camera draws even when it is off or outside every draw chain.
        IReadOnlyList<Camera> cameras = only is null ? _ui.Cameras : [only];
        for (int i = 0; i < cameras.Count; i++)
        {
            var camera = cameras[i];
            if (_cameras.Count == _entries.Count)
            {
                _entries.Add(new CameraDraw(camera));
            }
            var entry = _entries[_cameras.Count];
            var pixels = camera.PixelRect;
            var target = camera.TargetTexture is { } texture
                ? texture.Descriptor with { Width = (int)pixels.Width, Height = (int)pixels.Height }
                : new RenderTextureDescriptor((int)pixels.Width, (int)pixels.Height, samples);
            entry.Reset(camera, target);
            entry.Cull(meshRenderers, skinnedRenderers, particleSystems);
            entry.CullEffects(lines, world.Graphics.InstancedDraws);
            entry.Record(pipeline, volumes);
            entry.AddWorldText(texts);
            _cameras.Add(entry);
        }
        if (only is null)
        {
            _visibility.Update(_cameras);
        }
        _overBatches.Clear();
        foreach (var batch in _ui.Batches)
        {
            if (batch.Camera is null)
            {
                if (only is null)
                {
                    _overBatches.Add(batch);
                }
                continue;
            }
            // A camera drawn twice (in two base cameras' chains) draws its canvases each time.
            foreach (var entry in _cameras)
            {
                if (entry.Camera == batch.Camera)
                {
                    entry.AddBatch(batch);
                }
            }
        }
        ImmediateGui = only is null ? ImmediateGuiFrame.Build(world) : [];
    }
}
