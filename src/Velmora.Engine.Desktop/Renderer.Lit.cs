using System.Numerics;
using Raylib_cs;

namespace Velmora.Engine.Desktop;

/// <summary>
/// The values the lit program shades a surface with: the material's colours and "_Metallic" (or the
/// renderer's own colour when it has no material), the scene's light and the eye. The program keeps
/// what it was last given, so only changed values are sent, each change first drawing the batch so far.
/// </summary>
internal sealed partial class Renderer
{
    private const string ShadeColorProperty = "_ShadeColor";
    private const string SpecColorProperty = "_SpecColor";
    private const string MetallicProperty = "_Metallic";

    private LitValues? _litValues;

    private readonly record struct LitValues(
        int HasMaterial, Vector4 BaseColor, Vector4 ShadeColor, Vector4 SpecColor, float Metallic,
        Vector3 LightDirection, Vector3 LightColor, Vector3 Eye);

    private void SetLitValues(Material? material, Color fallback, Vector3 eye)
    {
        var light = new Vector3(_lightColor.R, _lightColor.G, _lightColor.B);
        LitValues values;
        if (material is null)
        {
            values = new(0, ToVector(fallback), default, default, 0, _lightDirection, light, eye);
        }
        else
        {
            var baseColor = material.Color;
            // Without a shade colour the far side is a darker base colour.
            var shade = material.HasProperty(ShadeColorProperty) ? material.GetColor(ShadeColorProperty) : new Color(baseColor.R * 0.55f, baseColor.G * 0.55f, baseColor.B * 0.55f, baseColor.A);
            var spec = material.HasProperty(SpecColorProperty) ? material.GetColor(SpecColorProperty) : Color.Clear;
            values = new(1, ToVector(baseColor), ToVector(shade), ToVector(spec), material.GetFloat(MetallicProperty), _lightDirection, light, eye);
        }
        if (values == _litValues)
        {
            return;
        }
        Rlgl.DrawRenderBatchActive();
        var lit = _programs.Lit;
        SetUniform(lit, "_HasMaterial", values.HasMaterial, ShaderUniformDataType.Int);
        SetUniform(lit, Material.BaseColorProperty, values.BaseColor, ShaderUniformDataType.Vec4);
        SetUniform(lit, ShadeColorProperty, values.ShadeColor, ShaderUniformDataType.Vec4);
        SetUniform(lit, SpecColorProperty, values.SpecColor, ShaderUniformDataType.Vec4);
        SetUniform(lit, MetallicProperty, values.Metallic, ShaderUniformDataType.Float);
        SetUniform(lit, "_LightDirection", values.LightDirection, ShaderUniformDataType.Vec3);
        SetUniform(lit, "_LightColor", values.LightColor, ShaderUniformDataType.Vec3);
        SetUniform(lit, "_EyePosition", values.Eye, ShaderUniformDataType.Vec3);
        _litValues = values;
    }

    private static Vector4 ToVector(Color c) => new(c.R, c.G, c.B, c.A);
}
