/*
 * Lays fog over the camera's picture by running it through a fog material into a temporary texture
 * and copying the result back. Create builds the one pass, and AddRenderPasses hands it the
 * settings object and the camera target before queuing it, so Create must have run first.
 * Configure then reserves the temporary texture, and Execute uploads the settings and records the
 * two blits. The settings are shared by reference, so a changed field takes effect the next time
 * the pass executes.
 */
using Velmora;
using Velmora.Engine;

namespace Atmos;

/// <summary>Full-screen atmospheric fog with sun scattering, after the transparent objects, for game and scene-view cameras only.</summary>
public sealed class AtmosphericFogRenderFeature : ScriptableRendererFeature
{
    /// <summary>
    /// Built from the namespace, which gives "Atmos/AtmosphericFog"; moving the class to another
    /// namespace changes which shader is looked up.
    /// </summary>
    public static readonly string ShaderName = typeof(AtmosphericFogRenderFeature).Namespace + "/AtmosphericFog";

    public CustomRenderPass? m_ScriptablePass;
    public Settings settings = new();

    public sealed class Settings
    {
        public Color color = new(0.7490196f, 0.8901961f, 1, 1);
        public Color sunColor = new(0.8773585f, 0.8098478f, 0.6911268f, 1);
        public float fogDensity = 0.01f;
        public float fogDensityPower = 1;
        public float skyAlpha = 1;
        public bool useHeightFog;
        public float fogHeightStart;
        public float fogHeightEnd = 30;
        public float fogHeightPower = 0.5f;
        public float extraFogHeightEnd;
        public float extraFogHeightPower = 0.5f;
        public float directionalIntesity = 1;
        public float directionalPower = 1;
    }

    public override void Create() => m_ScriptablePass = new CustomRenderPass { RenderPassEvent = RenderPassEvent.AfterRenderingTransparents };

    public override void AddRenderPasses(ScriptableRenderer renderer, ref RenderingData data)
    {
        m_ScriptablePass!.settings = settings;
        m_ScriptablePass.source = RenderTargetId.CameraTarget;
        renderer.EnqueuePass(m_ScriptablePass);
    }

    public sealed class CustomRenderPass : ScriptableRenderPass
    {
        public const string InverseViewProperty = "_InverseView";

        public RenderTargetId source;
        public Settings? settings;
        public RenderTargetId tempTexture = new("_AtmosphericFogTexture");
        /// <summary>
        /// Looked up once, when the pass is constructed. A missing shader leaves this null, and
        /// Execute then draws nothing instead of failing.
        /// </summary>
        public Material? material = Shader.Find(ShaderName) is { } shader ? new Material(shader) : null;

        /// <summary>
        /// The camera target's own descriptor is used unchanged, so the copy there and back
        /// involves no rescaling.
        /// </summary>
        public override void Configure(CommandBuffer buffer, RenderTextureDescriptor cameraTarget) => buffer.GetTemporaryRT(tempTexture, cameraTarget);

        public override void Execute(RenderContext context, ref RenderingData data)
        {
            // Checked before a command buffer is taken, so this early return has nothing to
            // release.
            if (material is null || settings is null || data.Camera.CameraType is not (CameraType.Game or CameraType.SceneView))
            {
                return;
            }
            var buffer = context.CommandBuffers.Get();
            try
            {
                buffer.Clear();
                material.SetMatrix(InverseViewProperty, data.Camera.CameraToWorldMatrix);
                material.SetColor("_Color", settings.color);
                material.SetColor("_SunColor", settings.sunColor);
                material.SetFloat("_FogDensity", settings.fogDensity);
                material.SetFloat("_FogDensityPower", settings.fogDensityPower);
                material.SetFloat("_SkyAlpha", settings.skyAlpha);
                material.SetInt("_UseHeightFog", settings.useHeightFog ? 1 : 0);
                material.SetFloat("_FogHeightStart", settings.fogHeightStart);
                material.SetFloat("_FogHeightEnd", settings.fogHeightEnd);
                material.SetFloat("_FogHeightPower", settings.fogHeightPower);
                material.SetFloat("_ExtraFogHeightEnd", settings.extraFogHeightEnd);
                material.SetFloat("_ExtraFogHeightPower", settings.extraFogHeightPower);
                material.SetFloat("_DirectionalIntesity", settings.directionalIntesity);
                material.SetFloat("_DirectionalPower", settings.directionalPower);
                // The shader reads the picture it is changing, so its output goes to the temporary
                // texture first; the second blit, without a material, brings the finished image
                // back.
                buffer.Blit(source, tempTexture, material, 0);
                buffer.Blit(tempTexture, source);
                context.ExecuteCommandBuffer(buffer);
                buffer.Clear();
            }
            finally
            {
                // Runs even when recording throws, so the buffer taken above is handed back in
                // either case.
                context.CommandBuffers.Release(buffer);
            }
        }
    }
}
