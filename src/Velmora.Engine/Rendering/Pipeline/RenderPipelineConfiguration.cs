namespace Velmora.Engine;

/// <summary>A render-pipeline configuration: multisampling, shadows and the renderer features it plugs in.</summary>
public sealed class RenderPipelineConfiguration : Asset
{
    public string ConfigurationName { get; set; } = "";

    /// <summary>1 = no multisampling, else 2, 4 or 8 samples.</summary>
    public int MsaaSampleCount { get; set; } = 1;

    public bool SupportsShadows { get; set; } = true;

    public List<ScriptableRendererFeature> Features { get; } = [];

    public override string ToString() => $"Pipeline configuration '{ConfigurationName}'";
}
