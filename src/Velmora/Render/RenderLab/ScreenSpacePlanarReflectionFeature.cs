/*
 * Draws screen-space reflections for visible planar renderers, one group at a time. Create makes
 * the single pass; AddRenderPasses then gives it the feature's material and compute shader and
 * enqueues it, so Create has to run first. Execute collects the groups and, for each, records the
 * reflection, the draws that sample it and its release into one command buffer, submitted before
 * the next group is recorded.
 */
using System.Text.Json;
using Velmora.Engine;

namespace RenderLab;

/// <summary>
/// Screen-space planar reflections before post-processing: for each plane of visible marked renderers,
/// a reflection texture from the camera's image, then the plane's renderers drawn again with the
/// feature's material, which samples it. Base cameras only.
/// </summary>
public sealed class ScreenSpacePlanarReflectionFeature : ScriptableRendererFeature
{
    public Material? _material;
    public ComputeShader? _computeShader;
    public SSPRPlanarRenderPass? _pass;

    /// <summary>Made from a configuration's settings: {"material": shader name, "computeShader": <see cref="SsprComputeShader.Name"/>}; an unknown name leaves it missing.</summary>
    internal static ScreenSpacePlanarReflectionFeature FromSettings(JsonElement json)
    {
        var feature = new ScreenSpacePlanarReflectionFeature();
        // A JSON null gives a null name and leaves the material missing; a value that is neither a
        // string nor null makes GetString throw.
        if (json.TryGetProperty("material", out var material) && material.GetString() is { } shaderName && Shader.Find(shaderName) is { } shader)
        {
            feature._material = new Material(shader);
        }
        if (json.TryGetProperty("computeShader", out var compute) && compute.GetString() == SsprComputeShader.Name)
        {
            feature._computeShader = SsprComputeShader.Create();
        }
        return feature;
    }

    public override void Create() => _pass = new SSPRPlanarRenderPass { RenderPassEvent = RenderPassEvent.BeforeRenderingPostProcessing };

    public override void AddRenderPasses(ScriptableRenderer renderer, ref RenderingData data)
    {
        // Execute uses the material without a null check and relies on this test to keep the pass
        // out of the queue when it is missing.
        if (data.Camera.RenderType != CameraRenderType.Base || _material is null || _computeShader is null)
        {
            return;
        }
        _pass!._material = _material;
        _pass._ssprTexGenerator.BindCS(_computeShader);
        renderer.EnqueuePass(_pass);
    }

    public sealed class SSPRPlanarRenderPass : ScriptableRenderPass
    {
        public const string CommandBufferTag = "SSPR-Reflection";
        public const string ReflectionTextureName = "_ReflectionTex";

        public Material? _material;
        public readonly SSPRTexGenerator _ssprTexGenerator = new(ReflectionTextureName);
        public readonly PlanarRendererGroups _planarRendererGroups = new();

        public override void Execute(RenderContext context, ref RenderingData data)
        {
            var buffer = context.CommandBuffers.Get(CommandBufferTag);
            try
            {
                ReflectPlanar.GetVisiblePlanarGroups(data.Camera.SceneObject.World, _planarRendererGroups);
                foreach (var group in _planarRendererGroups.rendererGroups)
                {
                    // The buffer serves all groups in turn; without clearing it, the previous
                    // group's commands would be submitted again.
                    buffer.Clear();
                    _ssprTexGenerator.Render(buffer, ref data, group.descriptor);
                    buffer.SetRenderTarget(RenderTargetId.CameraTarget);
                    foreach (var renderer in group.renderers)
                    {
                        buffer.DrawRenderer(renderer, _material!, 0, -1);
                    }
                    // Recorded after the draws, because they still sample the reflection texture.
                    _ssprTexGenerator.ReleaseTemporary(buffer);
                    context.ExecuteCommandBuffer(buffer);
                }
            }
            finally
            {
                context.CommandBuffers.Release(buffer);
            }
        }
    }
}
