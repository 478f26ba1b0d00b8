namespace Velmora.Engine;

/// <summary>The pipeline's switches for one camera, on the camera's object: shadows, post-processing and anti-aliasing.</summary>
public sealed class CameraRenderSettings : Component
{
    public bool RenderShadows { get; set; } = true;

    public bool RenderPostProcessing { get; set; } = true;

    public bool Antialiasing { get; set; } = true;
}
