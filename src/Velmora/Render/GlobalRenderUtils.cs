/*
 * Changes render state in place on the object or material passed in, and does nothing when that
 * argument is null. SetMaterialTransparent and SetMaterialOpaque write the same set of states with
 * opposite values, so a state added to one needs its counterpart in the other. Shadows are left to
 * PerformanceCascader.
 */
using Framework.UI;
using Velmora.Engine;
using Velmora.Lua;

namespace Velmora;

/// <summary>The scripts' render switches.</summary>
public sealed partial class GlobalRenderUtils
{
    [LuaHidden]
    public const string RenderTypeTag = "RenderType";

    public static void SetCharacterOccluded(SceneObject? go, bool enable)
    {
        if (go is null)
        {
            return;
        }
        // Repeated calls reuse one component. A missing component is added even when enable is
        // false.
        var occluded = go.GetComponent<RenderOccluded>() ?? go.AddComponent<RenderOccluded>();
        occluded.enableOccluded = enable;
    }

    /// <summary>Premultiplied-alpha transparency at half opacity.</summary>
    public static void SetMaterialTransparent(Material? material)
    {
        if (material is null)
        {
            return;
        }
        material.SetOverrideTag(RenderTypeTag, "Transparent");
        material.RenderQueue = 3000;
        material.SetFloat("_Surface", 1);
        material.SetInt("_SrcBlend", 1);
        material.SetInt("_DstBlend", 10);
        material.EnableKeyword("_ALPHAPREMULTIPLY_ON");
        // A see-through surface that wrote depth would hide what lies behind it, so this pass and
        // DepthOnly go off together.
        material.SetShaderPassEnabled(ShaderPasses.ShadowCaster, false);
        material.SetShaderPassEnabled(ShaderPasses.DepthOnly, false);
        var color = material.GetColor(Material.BaseColorProperty, Color.White);
        // Alpha is replaced, not scaled: 0.8 becomes 0.5, and SetMaterialOpaque later gives 1, not
        // 0.8.
        material.SetColor(Material.BaseColorProperty, new Color(color.R, color.G, color.B, 0.5f));
    }

    public static void SetMaterialOpaque(Material? material)
    {
        if (material is null)
        {
            return;
        }
        // Neither method changes _ALPHATEST_ON, so a cut-out material still gets 2450 here after
        // having been transparent.
        material.RenderQueue = material.IsKeywordEnabled("_ALPHATEST_ON") ? 2450 : 2000;
        material.SetOverrideTag(RenderTypeTag, "");
        material.SetFloat("_Surface", 0);
        material.SetInt("_SrcBlend", 1);
        material.SetInt("_DstBlend", 0);
        material.DisableKeyword("_ALPHAPREMULTIPLY_ON");
        material.SetShaderPassEnabled(ShaderPasses.ShadowCaster, true);
        material.SetShaderPassEnabled(ShaderPasses.DepthOnly, true);
        var color = material.GetColor(Material.BaseColorProperty, Color.White);
        material.SetColor(Material.BaseColorProperty, new Color(color.R, color.G, color.B, 1f));
    }

    public static void EnableShadow(bool isEnable) => PerformanceCascader.Instance.EnableShadow(isEnable);
}
