namespace Velmora.Engine;

/// <summary>The run's active render-pipeline configuration; the renderer reads it for every camera.</summary>
public static class GraphicsSettings
{
    private sealed class State
    {
        public RenderPipelineConfiguration? Active;
    }

    /// <summary>Null draws every camera with the built-in opaque and transparent steps only.</summary>
    public static RenderPipelineConfiguration? RenderPipelineAsset
    {
        get => World.CurrentRunState.Get<State>().Active;
        set => World.CurrentRunState.Get<State>().Active = value;
    }
}
