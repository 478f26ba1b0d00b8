namespace Velmora.Engine;

/// <summary>The running world's active render-pipeline configuration (<see cref="GraphicsState.Configuration"/>).</summary>
public static class GraphicsSettings
{
    /// <summary>Null draws every camera with the built-in opaque and transparent steps only.</summary>
    public static RenderPipelineConfiguration? RenderPipelineAsset
    {
        get => World.Running.Graphics.Configuration;
        set => World.Running.Graphics.Configuration = value;
    }
}
