/*
 * Draws outlines over the camera's picture by way of a temporary texture. Create builds the pass,
 * which looks up its shader once; AddRenderPasses then calls Setup to set the targets before each
 * enqueue. Execute reads the volume's current values, copies them to the material and does the two
 * blits, and FrameCleanup releases the texture.
 */
using System.Numerics;
using Velmora.Engine;

namespace Velmora;

/// <summary>A full-screen outline from depth, normal and colour edges, after the transparent objects, while the volumes' outline is active.</summary>
public sealed class OutlineFeature : ScriptableRendererFeature
{
    public const string ShaderName = "Custom/PostProcessing/Outline";

    public OutlinePass? _outlinePass;

    /// <summary>Named for the outline's texture; no step draws into it.</summary>
    public RenderTargetId outlineTexture = new("_OutlineTexture");

    public override void Create() => _outlinePass = new OutlinePass { RenderPassEvent = RenderPassEvent.AfterRenderingTransparents };

    public override void AddRenderPasses(ScriptableRenderer renderer, ref RenderingData data)
    {
        // Setup has to come before the enqueue, since Execute and FrameCleanup use the identifiers
        // it stores.
        _outlinePass!.Setup(RenderTargetId.CameraTarget, RenderTargetId.CameraTarget);
        renderer.EnqueuePass(_outlinePass);
    }

    public sealed class OutlinePass : ScriptableRenderPass
    {
        public RenderTargetId source;
        public RenderTargetId destination;
        public RenderTargetId temporaryColorTexture;
        public readonly string _profileTag = "Outline Pass";
        public OutlineVolume? _outlineVolume;
        public Material? _outlineMaterial;

        // Looked up once, not per frame.
        public readonly string _outlineWidthId = "_OutlineWidth";
        public readonly string _outlineColorId = "_OutlineColor";
        public readonly string _depthSensitivityId = "_DepthSensitivity";
        public readonly string _normalSensitivityId = "_NormalSensitivity";
        public readonly string _colorSensitivityId = "_ColorSensitivity";

        public OutlinePass()
        {
            if (Shader.Find(ShaderName) is { } shader)
            {
                _outlineMaterial = new Material(shader);
            }
            else
            {
                // Reported once, when the pass is built; the material then stays null and Execute
                // skips the drawing.
                EngineLog.Error("Missing outline shader");
            }
        }

        public void Setup(RenderTargetId source, RenderTargetId destination)
        {
            this.source = source;
            this.destination = destination;
            temporaryColorTexture = new RenderTargetId("_TempRT");
        }

        /// <summary>The sensitivities scaled to length 1; a vector of length 0.00001 or less gives zeros.</summary>
        public static Vector3 NormalizedSensitivities(float depth, float normal, float color)
        {
            var v = new Vector3(depth, normal, color);
            float length = v.Length();
            // Only the ratio of the three counts: (1, 2, 2) has length 3 and gives about (0.33,
            // 0.67, 0.67), and so does (2, 4, 4). The threshold keeps an all-zero vector from
            // being divided by zero, which would send NaN to the shader.
            return length <= 0.00001f ? Vector3.Zero : v / length;
        }

        public override void Execute(RenderContext context, ref RenderingData data)
        {
            // Fetched again on each run, so a change in the volumes takes effect without
            // rebuilding the pass.
            _outlineVolume = data.Volumes.GetComponent<OutlineVolume>();
            // Tested before a buffer is taken, so this early return has nothing to release.
            if (!_outlineVolume.IsActive() || _outlineMaterial is null)
            {
                return;
            }
            var buffer = context.CommandBuffers.Get(_profileTag);
            try
            {
                _outlineMaterial.SetFloat(_outlineWidthId, _outlineVolume.OutlineWidth.value);
                _outlineMaterial.SetColor(_outlineColorId, _outlineVolume.OutlineColor.value);
                // Raising one sensitivity lowers the share of the other two, because the three are
                // scaled together.
                var sensitivities = NormalizedSensitivities(_outlineVolume.DepthSensitivty.value, _outlineVolume.NormalSensitivty.value, _outlineVolume.ColorSensitivty.value);
                _outlineMaterial.SetFloat(_depthSensitivityId, sensitivities.X);
                _outlineMaterial.SetFloat(_normalSensitivityId, sensitivities.Y);
                _outlineMaterial.SetFloat(_colorSensitivityId, sensitivities.Z);
                // One sample per pixel, whatever the camera target uses. Point filtering makes the
                // copy back take single texels instead of blending neighbours, which would soften
                // the lines.
                buffer.GetTemporaryRT(temporaryColorTexture, data.CameraTarget with { MsaaSamples = 1 }, FilterMode.Point);
                // The edge shader samples the picture it is outlining, so it writes to the
                // temporary texture first, using the material's pass 0; the plain blit after it
                // returns the result.
                buffer.Blit(source, temporaryColorTexture, _outlineMaterial, 0);
                buffer.Blit(temporaryColorTexture, source);
                context.ExecuteCommandBuffer(buffer);
            }
            finally
            {
                context.CommandBuffers.Release(buffer);
            }
        }

        /// <summary>
        /// Pairs with the GetTemporaryRT in Execute. The release waits until here because the blits
        /// recorded there still need the texture.
        /// </summary>
        public override void FrameCleanup(CommandBuffer buffer) => buffer.ReleaseTemporaryRT(temporaryColorTexture);
    }
}
