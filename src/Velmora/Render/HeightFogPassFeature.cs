/*
 * Runs the camera's picture through a fog material and puts the result back in the camera target.
 * Create builds the single pass, and AddRenderPasses, which relies on it, hands over the settings
 * and target before enqueuing it. Within the pass, Configure requests the temporary texture that
 * Execute then draws through.
 */
using Velmora.Engine;

namespace Velmora;

/// <summary>Full-screen height fog, drawn before post-processing for every camera.</summary>
public sealed class HeightFogPassFeature : ScriptableRendererFeature
{
    public const string ShaderName = "Unlit/HeightFog";

    public HeightFogPass? fogPass;
    public Settings settings = new();

    public sealed class Settings
    {
        public Color _FogColor = new(0.7490196f, 0.8901961f, 1, 1);
        public float _FogDensity = 0.1f;
        public float _FogHeight = 30;
        public float _FogHeightFalloffFactor = 1;
    }

    public override void Create() => fogPass = new HeightFogPass { RenderPassEvent = RenderPassEvent.BeforeRenderingPostProcessing };

    public override void AddRenderPasses(ScriptableRenderer renderer, ref RenderingData data)
    {
        // The pass holds the same Settings object, so edited values reach the material at the next
        // Execute, and a replaced object is picked up at the next enqueue.
        fogPass!.settings = settings;
        fogPass.source = RenderTargetId.CameraTarget;
        renderer.EnqueuePass(fogPass);
    }

    public sealed class HeightFogPass : ScriptableRenderPass
    {
        public const string BufferName = "Fog Pass";

        // Looked up once: the names the shader's values go under.
        private static readonly (string FogColor, string Density, string Height, string Falloff) _properties =
            ("_FogColor", "_FogDensity", "_FogHeight", "_FogHeightFalloffFactor");

        public RenderTargetId source;
        public Settings? settings;
        /// <summary>
        /// Without the shader this stays null and Execute returns before taking a buffer, so the
        /// picture is left without fog.
        /// </summary>
        public Material? material = Shader.Find(ShaderName) is { } shader ? new Material(shader) : null;
        public RenderTargetId tempRT = new("_HeightFogTexture");

        /// <summary>
        /// Using the camera target's own descriptor gives the copy the same size and format as the
        /// picture.
        /// </summary>
        public override void Configure(CommandBuffer buffer, RenderTextureDescriptor cameraTarget) => buffer.GetTemporaryRT(tempRT, cameraTarget);

        public override void Execute(RenderContext context, ref RenderingData data)
        {
            if (material is null || settings is null)
            {
                return;
            }
            var buffer = context.CommandBuffers.Get(BufferName);
            try
            {
                buffer.Clear();
                material.SetColor(_properties.FogColor, settings._FogColor);
                material.SetFloat(_properties.Density, settings._FogDensity);
                material.SetFloat(_properties.Height, settings._FogHeight);
                material.SetFloat(_properties.Falloff, settings._FogHeightFalloffFactor);
                // The shader reads the picture while writing its result, so source and target must
                // differ; the second blit, without a material, copies the fogged picture back.
                buffer.Blit(source, tempRT, material);
                buffer.Blit(tempRT, source);
                context.ExecuteCommandBuffer(buffer);
                buffer.Clear();
            }
            finally
            {
                // In a finally block so that an exception while recording or executing still gives
                // the buffer back.
                context.CommandBuffers.Release(buffer);
            }
        }
    }
}
