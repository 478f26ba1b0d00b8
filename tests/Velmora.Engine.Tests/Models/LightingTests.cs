/*
 * Checks which light Lighting.Of reports for a world as a light is added, set and disabled.
 */
using System.Numerics;

namespace Velmora.Engine.Tests;

public sealed class LightingTests
{
    private static readonly Vector3 _down = -Vector3.UnitY;

    [Fact]
    public void The_first_live_light_of_the_world_lights_the_scene_and_the_default_light_without_one()
    {
        using var host = new HeadlessHost();
        host.Start();
        Assert.Equal(Lighting.LightDirection, Lighting.Of(host.World).Direction);
        var light = new SceneObject(host.World, "Sun").AddComponent<Light>();
        light.ShineAlong(0, -1, 0);
        light.Color = new Color(1, 0.5f, 0.5f);
        var (direction, color) = Lighting.Of(host.World);
        // Directions are compared by distance, to allow for rounding, while the color must match
        // exactly.
        Assert.True(Vector3.Distance(_down, direction) < 1e-5f, $"got {direction}");
        Assert.Equal(new Color(1, 0.5f, 0.5f), color);
        // A disabled light counts as none, so the default direction returns though the object
        // still exists.
        light.Enabled = false;
        Assert.Equal(Lighting.LightDirection, Lighting.Of(host.World).Direction);
    }
}
