namespace Velmora.Engine;

/// <summary>
/// A step of a camera's frame that a renderer feature enqueues. The pipeline calls
/// <see cref="Configure"/> (take temporary targets here), <see cref="Execute"/>, then <see cref="FrameCleanup"/>.
/// </summary>
public abstract class ScriptableRenderPass
{
    public RenderPassEvent RenderPassEvent { get; set; } = RenderPassEvent.AfterRenderingOpaques;

    public virtual void Configure(CommandBuffer buffer, RenderTextureDescriptor cameraTarget)
    {
    }

    public abstract void Execute(RenderContext context, ref RenderingData data);

    public virtual void FrameCleanup(CommandBuffer buffer)
    {
    }
}

/// <summary>
/// What a pass knows of the camera it runs for, with the camera's switches as the pipeline applied
/// them: shadows (when the configuration has them too) and post-processing (the volumes).
/// </summary>
public readonly record struct RenderingData(Camera Camera, RenderTextureDescriptor CameraTarget, VolumeStack Volumes)
{
    public bool ShadowsEnabled { get; init; } = true;

    public bool PostProcessingEnabled { get; init; } = true;
}
