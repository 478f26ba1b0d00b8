using System.Numerics;

namespace Velmora.Engine;

/// <summary>
/// The lit shader of materials, worked out per vertex: the lit side takes the base colour ("_BaseColor"),
/// the side away from the light the shade colour ("_ShadeColor", a darker base colour when unset), with
/// a soft step between; a highlight of "_SpecColor" (its alpha the strength) grows with "_Metallic".
/// </summary>
public static class SurfaceShading
{
    public static Color Shade(Material? material, Color fallback, Vector3 worldNormal, Vector3 toEye, Vector3 lightDirection, Color lightColor)
    {
        if (material is null)
        {
            return Lighting.Shade(fallback, worldNormal, lightDirection) * lightColor;
        }
        var normal = worldNormal.LengthSquared() > 0 ? Vector3.Normalize(worldNormal) : Vector3.UnitY;
        var toLight = -lightDirection;
        var baseColor = material.Color;
        var shade = material.HasProperty("_ShadeColor") ? material.GetColor("_ShadeColor") : new Color(baseColor.R * 0.55f, baseColor.G * 0.55f, baseColor.B * 0.55f, baseColor.A);
        float diffuse = Vector3.Dot(normal, toLight);
        float lit = Math.Clamp((diffuse + 0.2f) / 0.4f, 0, 1);
        float r = shade.R + (baseColor.R - shade.R) * lit;
        float g = shade.G + (baseColor.G - shade.G) * lit;
        float b = shade.B + (baseColor.B - shade.B) * lit;
        if (material.HasProperty("_SpecColor"))
        {
            var spec = material.GetColor("_SpecColor");
            var half = Vector3.Normalize(toLight + (toEye.LengthSquared() > 0 ? Vector3.Normalize(toEye) : Vector3.UnitZ));
            float power = 8 + 56 * material.GetFloat("_Metallic");
            float highlight = MathF.Pow(MathF.Max(0, Vector3.Dot(normal, half)), power) * spec.A * 0.5f;
            r += spec.R * highlight;
            g += spec.G * highlight;
            b += spec.B * highlight;
        }
        return new Color(MathF.Min(1, r * lightColor.R), MathF.Min(1, g * lightColor.G), MathF.Min(1, b * lightColor.B), baseColor.A);
    }
}
