/*
 * Checks the surface colour computed for a material under one light, and which light a world
 * supplies. The first test calls SurfaceShading directly; the second needs a running host, because
 * Lighting.Of reads the world's Light components.
 */
using System.Numerics;

namespace Velmora.Engine.Tests;

public sealed class SurfaceShadingTests
{
    private static readonly Vector3 _down = -Vector3.UnitY;

    [Fact]
    public void The_lit_side_takes_the_base_colour_the_far_side_the_shade_colour_and_the_specular_colour_adds_a_highlight()
    {
        var material = new Material("hair") { Color = new Color(0.8f, 0.2f, 0.4f) };
        material.SetColor("_ShadeColor", new Color(0.1f, 0.05f, 0.2f));
        Assert.Equal(new Color(0.8f, 0.2f, 0.4f), SurfaceShading.Shade(material, Color.White, Vector3.UnitY, Vector3.UnitY, _down, Color.White));
        // Only the first direction is flipped, turning the surface away from light that travels
        // down, so the shade colour comes back unmixed.
        Assert.Equal(new Color(0.1f, 0.05f, 0.2f), SurfaceShading.Shade(material, Color.White, -Vector3.UnitY, Vector3.UnitY, _down, Color.White));

        material.SetColor("_SpecColor", new Color(1, 1, 1, 1));
        var shiny = SurfaceShading.Shade(material, Color.White, Vector3.UnitY, Vector3.UnitY, _down, Color.White);
        // Green starts at 0.2, so the highlight must add more than 0.3 to it.
        Assert.True(shiny.G > 0.2f + 0.3f, $"highlight expected, got {shiny}");
    }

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
        Assert.True(Vector3.Distance(_down, direction) < 1e-5f, $"got {direction}");
        Assert.Equal(new Color(1, 0.5f, 0.5f), color);
        // A disabled light no longer counts as live, so the answer returns to the default
        // direction.
        light.Enabled = false;
        Assert.Equal(Lighting.LightDirection, Lighting.Of(host.World).Direction);
    }
}
