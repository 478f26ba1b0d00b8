using System.Numerics;

namespace Velmora.Engine;

/// <summary>The one light of the scene's lit surfaces: a directional light.</summary>
public static class Lighting
{
    /// <summary>Direction the light travels, in world space.</summary>
    public static Vector3 LightDirection { get; } = Vector3.Normalize(new Vector3(-0.3f, -1f, -0.5f));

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
}
