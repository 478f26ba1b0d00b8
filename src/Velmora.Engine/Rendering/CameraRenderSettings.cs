namespace Velmora.Engine;

/// <summary>The pipeline's switches for one camera, on the camera's object: its renderer, shadows, post-processing and anti-aliasing.</summary>
public sealed class CameraRenderSettings : Component
{
    /// <summary>Which renderer of the pipeline configuration draws the camera; 0 is the configuration's first.</summary>
    public int RendererIndex { get; set; }

    public bool RenderShadows { get; set; } = true;

    public bool RenderPostProcessing { get; set; } = true;

    public bool Antialiasing { get; set; } = true;
}
