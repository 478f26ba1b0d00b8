/*
 * Redraws the opaque objects with one override material into a temporary texture and publishes
 * that texture under a global name. Create finds the shader and builds the material and the pass;
 * AddRenderPasses calls Setup with the camera's descriptor and then queues the pass. Configure
 * allocates and clears the texture, Execute draws and publishes it, and FrameCleanup releases it.
 * Cleanup also resets the handle, so Setup has to run again before the pass is next configured.
 */
using Velmora.Engine;

namespace Velmora;

/// <summary>
/// A prepass after the opaque objects: their encoded view depth and normals into the global texture
/// "_CameraDepthNormalsTexture", single-sampled whatever the camera's multisampling.
/// </summary>
public sealed class DepthNormalsFeature : ScriptableRendererFeature
{
    public const string ShaderName = "Hidden/Internal-DepthNormalsTexture";
    public const string TextureName = "_CameraDepthNormalsTexture";

    public DepthNormalsPass? depthNormalsPass;
    public RenderTargetId depthNormalsTexture = new(TextureName);
    public Material? depthNormalsMaterial;

    public override void Create()
    {
        depthNormalsMaterial = Shader.Find(ShaderName) is { } shader ? new Material(shader) : null;
        // The mask ~0 has every bit set, so no layer is filtered out; only the opaque queue range
        // limits what is drawn.
        depthNormalsPass = new DepthNormalsPass(RenderQueueRange.Opaque, ~0, depthNormalsMaterial) { RenderPassEvent = RenderPassEvent.AfterRenderingOpaques };
    }

    public override void AddRenderPasses(ScriptableRenderer renderer, ref RenderingData data)
    {
        depthNormalsPass!.Setup(data.CameraTarget, depthNormalsTexture);
        renderer.EnqueuePass(depthNormalsPass);
    }

    public sealed class DepthNormalsPass(RenderQueueRange queues, int layerMask, Material? material) : ScriptableRenderPass
    {
        public const int kDepthBufferBits = 32;

        public RenderTargetId depthAttachmentHandle;
        public RenderTextureDescriptor descriptor;
        public Material? depthNormalsMaterial = material;
        public readonly FilteringSettings m_FilteringSettings = new(queues, layerMask);
        public readonly string m_ProfilerTag = "DepthNormals Prepass";
        public readonly string m_ShaderTagId = ShaderPasses.DepthOnly;

        /// <summary>The profiling sampler's name: the tag.</summary>
        public string m_ProfilingSampler => m_ProfilerTag;

        public void Setup(RenderTextureDescriptor baseDescriptor, RenderTargetId handle)
        {
            depthAttachmentHandle = handle;
            // The copy keeps the camera target's other properties, such as its size, and replaces
            // only the colour format and depth bits; the caller's descriptor is left as it was.
            descriptor = baseDescriptor with { ColorFormat = RenderTextureFormat.ARGB32, DepthBits = kDepthBufferBits };
        }

        public override void Configure(CommandBuffer buffer, RenderTextureDescriptor cameraTarget)
        {
            descriptor = descriptor with { MsaaSamples = 1 };
            buffer.GetTemporaryRT(depthAttachmentHandle, descriptor, FilterMode.Point);
            buffer.SetRenderTarget(depthAttachmentHandle);
            buffer.ClearRenderTarget(Color.Clear);
        }

        public override void Execute(RenderContext context, ref RenderingData data)
        {
            // Without the shader there is no material, so the pass leaves the global texture name
            // untouched.
            if (depthNormalsMaterial is null)
            {
                return;
            }
            var buffer = context.CommandBuffers.Get(m_ProfilerTag);
            try
            {
                buffer.BeginSample(m_ProfilingSampler);
                // The pass draws into its own target, whatever the pipeline's queues left set.
                buffer.SetRenderTarget(depthAttachmentHandle);
                // DrawRenderers goes to the context and not through this buffer, so the target and
                // the sample start must be submitted before it. The buffer is then emptied, or the
                // second submission would repeat them.
                context.ExecuteCommandBuffer(buffer);
                buffer.Clear();
                context.DrawRenderers(new DrawingSettings(m_ShaderTagId, SortingCriteria.CommonOpaque, depthNormalsMaterial), m_FilteringSettings);
                // Recorded after the draw and sent with the second submission, so the texture is
                // published once its contents have been drawn.
                buffer.SetGlobalTexture(TextureName, depthAttachmentHandle);
                buffer.EndSample(m_ProfilingSampler);
                context.ExecuteCommandBuffer(buffer);
            }
            finally
            {
                context.CommandBuffers.Release(buffer);
            }
        }

        public override void FrameCleanup(CommandBuffer buffer)
        {
            // The camera target is not a temporary texture and must not be released as one.
            // Resetting the handle to it also makes a repeated cleanup do nothing.
            if (!depthAttachmentHandle.IsCameraTarget)
            {
                buffer.ReleaseTemporaryRT(depthAttachmentHandle);
                depthAttachmentHandle = RenderTargetId.CameraTarget;
            }
        }
    }
}
