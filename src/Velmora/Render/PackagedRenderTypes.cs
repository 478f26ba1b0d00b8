using Velmora.Engine;

namespace Velmora;

/// <summary>
/// What the packaged pipeline configurations use: their renderer features, and the passes of the
/// avatars' shaders (models read from files draw with "Lit"), which have an "Occluded" silhouette pass.
/// </summary>
public static class PackagedRenderTypes
{
    public static void Declare()
    {
        RendererFeatureTypes.Register(nameof(OccludedFeature), OccludedFeature.FromSettings);
        foreach (string shader in new[] { "Lit", AvatarHelper.CombinedShader })
        {
            ShaderPasses.Define(shader, ShaderPasses.Forward, ShaderPasses.ShadowCaster, ShaderPasses.DepthOnly, ShaderPasses.Occluded);
        }
    }
}
