using Atmos;
using RenderLab;
using Velmora.Engine;

namespace Velmora;

/// <summary>
/// What the packaged pipeline configurations use: their renderer features, the shaders of the
/// full-screen passes, reflections and the lyric sweep, and the passes of the avatars' shaders (models read from files
/// draw with "Lit"), which have an "Occluded" silhouette pass.
/// </summary>
public static class PackagedRenderTypes
{
    /// <summary>The material the planar reflection draws the reflecting surfaces with; it samples "_ReflectionTex".</summary>
    public const string PlanarReflectionShader = "RenderLab/PlanarReflection";

    public static void Declare()
    {
        RendererFeatureTypes.Register(nameof(OccludedFeature), OccludedFeature.FromSettings);
        RendererFeatureTypes.Register(nameof(HeightFogPassFeature), json => new HeightFogPassFeature { settings = FeatureSettings.Fill(new HeightFogPassFeature.Settings(), json) });
        RendererFeatureTypes.Register(typeof(AtmosphericFogRenderFeature).FullName!, json => new AtmosphericFogRenderFeature { settings = FeatureSettings.Fill(new AtmosphericFogRenderFeature.Settings(), json) });
        RendererFeatureTypes.Register(nameof(RestoreAlpha), _ => new RestoreAlpha());
        RendererFeatureTypes.Register(nameof(OutlineFeature), _ => new OutlineFeature());
        RendererFeatureTypes.Register(nameof(DepthNormalsFeature), _ => new DepthNormalsFeature());
        RendererFeatureTypes.Register(nameof(CustomRenderPassFeature), _ => new CustomRenderPassFeature());
        RendererFeatureTypes.Register(nameof(ScreenSpaceReflectionFeature), _ => new ScreenSpaceReflectionFeature());
        RendererFeatureTypes.Register(typeof(ScreenSpacePlanarReflectionFeature).FullName!, ScreenSpacePlanarReflectionFeature.FromSettings);
        foreach (string shader in new[] { "Lit", AvatarHelper.CombinedShader })
        {
            ShaderPasses.Define(shader, ShaderPasses.Forward, ShaderPasses.ShadowCaster, ShaderPasses.DepthOnly, ShaderPasses.Occluded);
        }
        foreach (string shader in new[]
        {
            HeightFogPassFeature.ShaderName, AtmosphericFogRenderFeature.ShaderName, RestoreAlpha.ShaderName, OutlineFeature.ShaderName,
            DepthNormalsFeature.ShaderName, BlurBlitter.BoxShaderName, BlurBlitter.GaussianShaderName, PlanarReflectionShader,
            Framework.UI.UILrcText.SweepShader,
        })
        {
            ShaderPasses.Define(shader, ShaderPasses.Forward);
        }
    }
}
