/*
 * Runs three visual effects in a headless world and checks the numbers they produce instead of
 * rendered pixels. The aurora is read through its particles, the ripple through a material
 * property, and the gradient through the corner colours of a draw list built after a step. A
 * fixture is created for every test case and disposed after it, so effects of one case do not meet
 * those of another.
 */
using System.Numerics;
using ProceduralAurora;
using Velmora.Engine;

namespace Velmora.Tests.Render.Effects;

public sealed class AmbientEffectTests : IDisposable
{
    private readonly SystemFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    private AuroraMain Aurora(int count, bool volumetric)
    {
        var aurora = new SceneObject(_fx.World, "Aurora").AddComponent<AuroraMain>();
        // The fixed seed makes two auroras comparable; with different seeds their particles need
        // not match.
        aurora.auroraSeed = 5;
        aurora.auroraParticlesCount = count;
        aurora.auroraVolumetric = volumetric;
        aurora.auroraVolumetricRange = new Vector2(0, 90);
        aurora.auroraColorMain = new Gradient { Keys = [new(0, Color.Black), new(1, Color.White)] };
        return aurora;
    }

    /// <summary>
    /// GetParticles fills the array and returns how many it wrote, so the unused rest is cut off
    /// before comparing.
    /// </summary>
    private static Vector3[] Positions(AuroraMain aurora)
    {
        var into = new Particle[aurora.auroraParticlesCount];
        int n = aurora.pSystem!.GetParticles(into);
        return [.. into.Take(n).Select(p => p.Position)];
    }

    [Fact]
    public void The_aurora_repeats_from_its_seed_and_places_a_single_particle_at_the_start()
    {
        // Two ribbons from one seed at one time lie alike; their colours run along them.
        var first = Aurora(10, volumetric: true);
        var second = Aurora(10, volumetric: true);
        var lone = Aurora(1, volumetric: false);
        _fx.Host.Step(2);
        var a = Positions(first);
        Assert.Equal(a, Positions(second));
        Assert.Equal(10, a.Length);
        // Spread along the ribbon's length, a third of its height up.
        Assert.Equal(0, a[0].Z, 3);
        // A third of a height of 5 is about 1.6667, compared to four decimals.
        Assert.All(a, p => Assert.Equal(5 / 3f, p.Y, 4));

        var single = Positions(lone);
        Assert.Single(single);
        // Spacing by count minus one would give 0 / 0 for a lone particle, and this check would
        // catch the resulting NaN.
        Assert.False(float.IsNaN(single[0].X));
        Assert.Equal(0, single[0].Z);
    }

    [Fact]
    public void A_ripple_grows_a_step_a_frame_and_stops_just_past_its_limit()
    {
        var obj = new SceneObject(_fx.World, "Ripple");
        obj.AddComponent<MeshRenderer>().SharedMaterial = new Material("Ripple", "Ripple");
        var ripple = obj.AddComponent<Ripple>();
        _fx.Host.Step(25);
        // The distance grows by repeated float addition, so it ends slightly off 3 and is compared
        // exactly. The 25 frames are more than the growth needs, so a ripple that did not stop
        // would exceed this value.
        Assert.Equal(3.0000005f, ripple.material!.GetFloat(Ripple.DistanceProperty));
        ripple.SetWaveAmplitude(1);
        // Setting the amplitude starts the ripple over from distance 0, without waiting for a
        // step.
        Assert.Equal(0, ripple.material.GetFloat(Ripple.DistanceProperty));
    }

    [Theory]
    [InlineData("Hi", false)]
    [InlineData("", true)]
    public void A_gradient_runs_bottom_to_top_and_a_flat_element_takes_the_bottom_colour(string text, bool flat)
    {
        var canvas = new SceneObject(_fx.World, "Canvas");
        canvas.AddComponent<Canvas>();
        var element = new SceneObject(_fx.World, "Text");
        element.Transform.SetParent(canvas.Transform, false);
        // The flat case has height 0, which leaves no vertical span to blend over.
        element.AddComponent<RectTransform>().SizeDelta = new Vector2(200, flat ? 0 : 40);
        var top = new Color(1, 0, 0);
        if (flat)
        {
            // The flat case draws an Image and ignores the text, since an empty label has no
            // characters and would leave no commands to check.
            element.AddComponent<Image>();
        }
        else
        {
            element.AddComponent<Label>().Text = text;
        }
        var gradient = element.AddComponent<GradientEffect>();
        gradient.topColor = top;
        gradient.bottomColor = Color.Black;
        _fx.Host.Step();
        var list = new FrameDrawList(_fx.World);
        list.Build();
        var commands = list.Batches.SelectMany(b => b.Commands).ToList();
        Assert.NotEmpty(commands);
        var corners = commands.Select(c => c.Corners!.Value).ToList();
        if (flat)
        {
            Assert.All(corners, c => Assert.Equal(Color.Black, c.C0));
            Assert.All(corners, c => Assert.Equal(Color.Black, c.C1));
        }
        else
        {
            // Characters' cells: lower corners at the bottom colour, upper ones at the top.
            Assert.All(corners, c => Assert.Equal(Color.Black, c.C0));
            Assert.All(corners, c => Assert.Equal(top, c.C1));
        }
    }
}
