using System.Text.Json;
using Velmora.Engine;

namespace Velmora;

/// <summary>
/// Draws the opaque renderers of chosen layers a second time with their "Occluded" shader pass
/// (a silhouette where something stands in front of them), while the volumes' flag is on.
/// </summary>
public sealed class OccludedFeature : ScriptableRendererFeature
{
    public OccludedPassSettings settings = new();
    public OccludedPass? m_ScriptablePass;

    public sealed class OccludedPassSettings
    {
        public RenderPassEvent Event = RenderPassEvent.AfterRenderingOpaques;
        public int LayerMask;
    }

    /// <summary>Made from a configuration's settings: {"event": number, "layerMask": number}.</summary>
    internal static OccludedFeature FromSettings(JsonElement json)
    {
        var feature = new OccludedFeature();
        if (json.TryGetProperty("event", out var passEvent) && passEvent.ValueKind != JsonValueKind.Null)
        {
            feature.settings.Event = (RenderPassEvent)passEvent.GetInt32();
        }
        if (json.TryGetProperty("layerMask", out var layerMask) && layerMask.ValueKind != JsonValueKind.Null)
        {
            feature.settings.LayerMask = layerMask.GetInt32();
        }
        return feature;
    }

    public override void Create() => m_ScriptablePass = new OccludedPass(settings.LayerMask) { RenderPassEvent = settings.Event };

    // Enqueued for every camera; the flag is read when the pass executes.
    public override void AddRenderPasses(ScriptableRenderer renderer, ref RenderingData data) => renderer.EnqueuePass(m_ScriptablePass!);

    public sealed class OccludedPass(int layerMask) : ScriptableRenderPass
    {
        public const string SamplerName = "Occluded Pass";

        public readonly string m_ShaderTagId = ShaderPasses.Occluded;
        public readonly FilteringSettings m_FilteringSettings = new(RenderQueueRange.Opaque, layerMask);
        public OccludedVolume? m_OccludedVolume;

        public override void Execute(RenderContext context, ref RenderingData data)
        {
            m_OccludedVolume = data.Volumes.GetComponent<OccludedVolume>();
            if (!m_OccludedVolume.enableOccludedPass.value)
            {
                return;
            }
            var drawing = new DrawingSettings(m_ShaderTagId, SortingCriteria.CommonOpaque);
            var buffer = context.CommandBuffers.Get();
            try
            {
                buffer.BeginSample(SamplerName);
                context.ExecuteCommandBuffer(buffer);
                buffer.Clear();
                context.DrawRenderers(drawing, m_FilteringSettings);
                buffer.EndSample(SamplerName);
                context.ExecuteCommandBuffer(buffer);
            }
            finally
            {
                context.CommandBuffers.Release(buffer);
            }
        }
    }
}
