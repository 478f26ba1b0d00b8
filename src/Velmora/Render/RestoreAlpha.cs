/*
 * Passes a camera's target texture through a material and back once post-processing is done.
 * Create makes the pass and AddRenderPasses enqueues it for each camera it is called with;
 * Configure requests the temporary target that Execute then blits through. Execute does nothing
 * for a camera without a target texture.
 */
using Velmora.Engine;

namespace Velmora;

/// <summary>After post-processing, redraws a camera's target texture through a material that restores its alpha.</summary>
public sealed class RestoreAlpha : ScriptableRendererFeature
{
    public const string ShaderName = "Unlit/CameraColorTexture";

    public CustomRenderPass? m_ScriptablePass;

    public override void Create() => m_ScriptablePass = new CustomRenderPass { RenderPassEvent = RenderPassEvent.AfterRenderingPostProcessing };

    public override void AddRenderPasses(ScriptableRenderer renderer, ref RenderingData data) => renderer.EnqueuePass(m_ScriptablePass!);

    public sealed class CustomRenderPass : ScriptableRenderPass
    {
        public const string BufferName = "Restore Alpha Pass";

        /// <summary>
        /// Looked up once, when the pass is constructed; if the shader is not found this stays null
        /// and Execute returns early.
        /// </summary>
        public Material? material = Shader.Find(ShaderName) is { } shader ? new Material(shader) : null;
        public RenderTargetId tempRT = new("_RestoreAlphaTexture");

        public override void Configure(CommandBuffer buffer, RenderTextureDescriptor cameraTarget) => buffer.GetTemporaryRT(tempRT, cameraTarget);

        public override void Execute(RenderContext context, ref RenderingData data)
        {
            if (material is null || data.Camera.TargetTexture is not { } target)
            {
                return;
            }
            var buffer = context.CommandBuffers.Get(BufferName);
            try
            {
                buffer.Clear();
                // The target texture is the draw's source, which the material's programs read as "_MainTex".
                var texture = RenderTargetId.Of(target);
                // Goes through the temporary target because a draw should not sample the texture
                // it writes to; the second blit copies the result back without the material.
                buffer.Blit(texture, tempRT, material);
                buffer.Blit(tempRT, texture);
                context.ExecuteCommandBuffer(buffer);
            }
            finally
            {
                context.CommandBuffers.Release(buffer);
            }
        }
    }
}
