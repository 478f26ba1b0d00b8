namespace Velmora.Engine;

/// <summary>The graphics state of one run: the active pipeline configuration, the command-buffer pool and the quality values.</summary>
public sealed class GraphicsState
{
    /// <summary>Null draws every camera with the built-in opaque and transparent steps only.</summary>
    public RenderPipelineConfiguration? Configuration { get; set; }

    public CommandBufferPool CommandBuffers { get; } = new();

    public RenderTexturePool RenderTextures { get; } = new();

    /// <summary>The instanced draws components asked for this frame, drawn by every camera that sees their layer.</summary>
    public FrameInstancedDraws InstancedDraws { get; } = new();

    /// <summary>Pictures of cameras asked for this frame.</summary>
    public CameraCaptures Captures { get; } = new();

    /// <summary>The baked light maps renderers point into by index.</summary>
    public LightmapData[] Lightmaps { get; set; } = [];

    /// <summary>
    /// Raised as each camera's frame starts, before its passes are enqueued: a command buffer executed
    /// through the context lands at the start of that camera's frame.
    /// </summary>
    public event Action<RenderContext, Camera>? BeginCameraRendering;

    internal void RaiseBeginCameraRendering(RenderContext context, Camera camera) => BeginCameraRendering?.Invoke(context, camera);

    public QualityValues Quality { get; } = new();

    /// <summary>
    /// Draws one camera at once into pixels of the given size; a host with a graphics device sets it
    /// while it can draw (see <see cref="CameraCapture"/>).
    /// </summary>
    public Func<Camera, int, int, Texture>? CaptureCamera { get; set; }

    /// <summary>The GL renderer string a host with a graphics device reports for its run.</summary>
    public string? ReportedDeviceName { get; set; }
}

/// <summary>The engine quality values of one run.</summary>
public sealed class QualityValues
{
    private int _vSyncCount;

    /// <summary>0 = off, 1 = every blank, 2 = every second blank.</summary>
    public int VSyncCount
    {
        get => _vSyncCount;
        set => _vSyncCount = Math.Clamp(value, 0, 4);
    }

    public SkinWeights SkinWeights { get; set; } = SkinWeights.FourBones;

    public float LodBias { get; set; } = 1f;

    public bool SoftParticles { get; set; }

    public int ParticleRaycastBudget { get; set; } = 256;
}
