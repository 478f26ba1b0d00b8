using System.Numerics;

namespace Velmora.Engine;

/// <summary>The one light of the basic lit material: a directional light and an ambient share.</summary>
public static class Lighting
{
    /// <summary>Direction the light travels, in world space.</summary>
    public static Vector3 LightDirection { get; } = Vector3.Normalize(new Vector3(-0.3f, -1f, -0.5f));

    public const float Ambient = 0.35f;

    /// <summary>The light of the world: its first live <see cref="Light"/>, else the default light, in white.</summary>
    public static (Vector3 Direction, Color Color) Of(World world)
    {
        var lights = world.Tracked.Lights.InSceneOrder();
        foreach (var light in lights)
        {
            if (light.IsActiveAndEnabled)
            {
                var c = light.Color;
                return (light.Direction, new Color(c.R * light.Intensity, c.G * light.Intensity, c.B * light.Intensity));
            }
        }
        return (LightDirection, Color.White);
    }

    /// <summary>The colour of a surface with that world normal under light travelling along <paramref name="lightDirection"/>.</summary>
    public static Color Shade(Color color, Vector3 worldNormal, Vector3 lightDirection)
    {
        float diffuse = MathF.Max(0, Vector3.Dot(Vector3.Normalize(worldNormal), -lightDirection));
        float light = MathF.Min(1, Ambient + (1 - Ambient) * diffuse);
        return new Color(color.R * light, color.G * light, color.B * light, color.A);
    }
}
