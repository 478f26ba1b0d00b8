/*
 * Create makes the single pass and AddRenderPasses queues that same instance on each call, so
 * Create must have run first; the pass's Execute is empty, so queuing it records no drawing.
 */
using Velmora.Engine;

namespace Velmora;

/// <summary>A template feature: enqueues a pass after the opaque objects that does nothing.</summary>
public sealed class CustomRenderPassFeature : ScriptableRendererFeature
{
    public CustomRenderPass? m_ScriptablePass;

    public override void Create() => m_ScriptablePass = new CustomRenderPass { RenderPassEvent = RenderPassEvent.AfterRenderingOpaques };

    public override void AddRenderPasses(ScriptableRenderer renderer, ref RenderingData data) => renderer.EnqueuePass(m_ScriptablePass!);

    public sealed class CustomRenderPass : ScriptableRenderPass
    {
        public override void Execute(RenderContext context, ref RenderingData data)
        {
        }
    }
}
