namespace Velmora.Engine;

/// <summary>
/// Runs one camera through the active pipeline configuration: the opaque queues, then the passes its
/// features enqueue at their events (base cameras only), then the transparent queues, recording everything into a
/// <see cref="CameraFrame"/> the host plays back. The begin-camera-rendering notice comes first.
/// Temporary targets still held at the end are released. A camera's <see cref="CameraRenderSettings"/>
/// switch its anti-aliasing (one sample per pixel), post-processing (no volumes blended into its
/// stack: every volume setting at its default) and shadows.
/// </summary>
public sealed class RenderPipeline
{
    private readonly CameraFrame _frame = new();
    private readonly RenderContext _context;
    private readonly List<string> _unreleased = [];
    private readonly ScriptableRenderer _renderer = new();
    private readonly List<ScriptableRenderPass> _passes = [];
    private readonly Dictionary<Camera, VolumeStack> _stacks = [];

    private readonly GraphicsState _graphics;

    /// <summary>A pipeline drawing with the configuration and command buffers of <paramref name="graphics"/> (a world's <see cref="World.Graphics"/>).</summary>
    public RenderPipeline(GraphicsState graphics)
    {
        _graphics = graphics;
        _context = new RenderContext(_frame, graphics.CommandBuffers);
    }

    /// <summary>The stack of a camera, blended at its last frame.</summary>
    public VolumeStack StackOf(Camera camera)
    {
        if (!_stacks.TryGetValue(camera, out var stack))
        {
            stack = new VolumeStack();
            _stacks[camera] = stack;
        }
        return stack;
    }

    public CameraFrame Render(Camera camera, IReadOnlyList<MaterialRenderer> culled, RenderTextureDescriptor target, IReadOnlyList<Volume> volumes)
    {
        _frame.Reset(camera);
        var switches = camera.SceneObject.GetComponent<CameraRenderSettings>();
        bool postProcessing = switches?.RenderPostProcessing ?? true;
        if (switches is { Antialiasing: false })
        {
            target = target with { MsaaSamples = 1 };
        }
        var stack = StackOf(camera);
        stack.Update(postProcessing ? volumes : []);
        var data = new RenderingData(camera, target, stack)
        {
            ShadowsEnabled = (switches?.RenderShadows ?? true) && (_graphics.Configuration?.SupportsShadows ?? true),
            PostProcessingEnabled = postProcessing,
        };
        var context = _context;
        context.Reset(culled);
        _graphics.RaiseBeginCameraRendering(context, camera);

        _renderer.Clear();
        // Overlay cameras draw over their base camera's finished image with a depth of their own:
        // the features' full-screen passes would redo the whole image from it, so only base cameras run them.
        if (_graphics.Configuration is { } configuration && camera.RenderType == CameraRenderType.Base)
        {
            foreach (var feature in configuration.Features)
            {
                if (!feature.IsActive)
                {
                    continue;
                }
                if (!feature.IsCreated)
                {
                    feature.Create();
                    feature.IsCreated = true;
                }
                feature.AddRenderPasses(_renderer, ref data);
            }
        }
        _passes.Clear();
        _passes.AddRange(_renderer.Queue);
        StableSort.Sort(_passes, 0, static (a, b) => a.RenderPassEvent.CompareTo(b.RenderPassEvent));

        var buffer = _graphics.CommandBuffers.Get("Camera Setup");
        try
        {
            foreach (var pass in _passes)
            {
                pass.Configure(buffer, target);
            }
            context.ExecuteCommandBuffer(buffer);
            buffer.Clear();

            int next = RunPasses(context, ref data, 0, RenderPassEvent.BeforeRenderingOpaques);
            DrawIntoCameraTarget(buffer);
            context.DrawRenderers(new DrawingSettings(ShaderPasses.Forward, SortingCriteria.CommonOpaque), new FilteringSettings(RenderQueueRange.Opaque, camera.CullingMask));
            next = RunPasses(context, ref data, next, RenderPassEvent.BeforeRenderingTransparents);
            DrawIntoCameraTarget(buffer);
            context.DrawRenderers(new DrawingSettings(ShaderPasses.Forward, SortingCriteria.CommonTransparent), new FilteringSettings(RenderQueueRange.Transparent, camera.CullingMask));
            RunPasses(context, ref data, next, RenderPassEvent.AfterRendering);

            foreach (var pass in _passes)
            {
                pass.FrameCleanup(buffer);
            }
            _unreleased.Clear();
            _unreleased.AddRange(_frame.LiveTemporaries);
            foreach (string live in _unreleased)
            {
                buffer.ReleaseTemporaryRT(new RenderTargetId(live));
            }
            if (buffer.Commands.Count > 0)
            {
                context.ExecuteCommandBuffer(buffer);
            }
        }
        finally
        {
            _graphics.CommandBuffers.Release(buffer);
        }
        return _frame;
    }

    // The pipeline's own queues draw into the camera's target, whatever target a pass left set.
    private void DrawIntoCameraTarget(CommandBuffer buffer)
    {
        if (_frame.ActiveTarget.IsCameraTarget)
        {
            return;
        }
        buffer.SetRenderTarget(RenderTargetId.CameraTarget);
        _context.ExecuteCommandBuffer(buffer);
        buffer.Clear();
    }

    // Runs the sorted passes from index `from` whose event is at most `upTo`; returns the next index.
    private int RunPasses(RenderContext context, ref RenderingData data, int from, RenderPassEvent upTo)
    {
        int i = from;
        for (; i < _passes.Count && _passes[i].RenderPassEvent <= upTo; i++)
        {
            _passes[i].Execute(context, ref data);
        }
        return i;
    }
}
