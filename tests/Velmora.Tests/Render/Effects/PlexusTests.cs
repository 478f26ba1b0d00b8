/*
 * Checks how ParticlePlexus joins nearby particles with lines, fills a triangle mesh and animates
 * itself in waves. The Plexus helper builds a motionless particle system with chosen positions, a
 * line template and the component under test, and each test then steps the host and reads the
 * resulting lines, mesh or transform. Wave tests also depend on the step length, since a wave
 * advances over time across several steps.
 */
using System.Numerics;
using Effects;
using Velmora.Engine;

namespace Velmora.Tests.Render.Effects;

public sealed class PlexusTests : IDisposable
{
    private readonly SystemFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    // A plexus over a still system holding particles at the given points; lines of width 0.2, white.
    private (ParticlePlexus Plexus, ParticleSystem System) Plexus(Vector3[] points, Action<ParticlePlexus>? set = null)
    {
        var obj = new SceneObject(_fx.World, "Plexus");
        var system = obj.AddComponent<ParticleSystem>();
        system.PlayOnAwake = false;
        system.StartLifetime = 100;
        system.StartSpeed = 0;
        // Capacity has to cover the points before Emit runs, and the particles have to exist
        // before GetParticles can fill the array that is edited and written back below.
        system.MaxParticles = points.Length;
        system.Emit(points.Length);
        var particles = new Particle[points.Length];
        system.GetParticles(particles);
        for (int i = 0; i < points.Length; i++)
        {
            particles[i].Position = points[i];
            // Red at half alpha differs from the white template in green, blue and alpha, so a
            // blend between the two shows up in those channels.
            particles[i].Color = new Color(1, 0, 0, 0.5f);
        }
        system.SetParticles(particles, points.Length);
        var templateObject = new SceneObject(_fx.World, "Line");
        var template = templateObject.AddComponent<LineRenderer>();
        template.StartWidth = template.EndWidth = 0.2f;
        templateObject.SetActive(false);
        var plexus = obj.AddComponent<ParticlePlexus>();
        plexus.lineRendererTemplate = template;
        plexus.alwaysUpdate = true;
        plexus.curve = AnimationCurve.Linear(0, 0, 0.1f, 1);
        // Runs last so that a test can override any default set above, as the wave test does with
        // the curve.
        set?.Invoke(plexus);
        return (plexus, system);
    }

    /// <summary>
    /// Counts enabled lines and not the list's length, because a line that is no longer needed is
    /// switched off and may stay in the list.
    /// </summary>
    private static int LinesOn(ParticlePlexus plexus) => plexus.lineRenderers.Count(l => l.Enabled);

    [Fact]
    public void Lines_are_capped_per_particle_and_in_total_and_only_two_partners_make_a_triangle_entry()
    {
        // 100 particles all within reach: the first 10 take 5 lines each, 50 in all.
        var close = Enumerable.Range(0, 100).Select(i => new Vector3(i * 0.001f, 0, 0)).ToArray();
        var (plexus, _) = Plexus(close);
        _fx.Host.Step();
        Assert.Equal(50, LinesOn(plexus));
        Assert.Equal(10, plexus.allConnectedParticles.Count);
        // An entry holds the particle's own index followed by its partners, so the tenth particle,
        // index 9, lists 10 to 14.
        Assert.Equal([9, 10, 11, 12, 13, 14], plexus.allConnectedParticles[^1]);

        // Exactly maxDistance apart joins; one partner draws a line but no triangle entry.
        var (pair, _) = Plexus([Vector3.Zero, new Vector3(1, 0, 0), new Vector3(5, 0, 0)]);
        _fx.Host.Step();
        Assert.Equal(1, LinesOn(pair));
        Assert.Empty(pair.allConnectedParticles);
    }

    [Fact]
    public void No_connections_turns_every_line_off_and_empties_the_triangles()
    {
        var filter = new SceneObject(_fx.World, "Triangles").AddComponent<MeshFilter>();
        // The distances are 0.5, 0.5 and about 0.71, so all three pairs join. Each pair is counted
        // once, from its lower index: particle 0 has two partners and gives one triangle, while
        // particle 1 has only particle 2 and gives none.
        var (plexus, _) = Plexus([Vector3.Zero, new Vector3(0.5f, 0, 0), new Vector3(0, 0.5f, 0)], p => p.trianglesMeshFilter = filter);
        _fx.Host.Step();
        Assert.Equal(3, LinesOn(plexus));
        Assert.Equal(3, filter.Mesh!.Triangles.Length);
        Assert.Equal(new Color(1, 0, 0, 0.5f), filter.Mesh.Colors![0]);

        plexus.maxConnections = 0;
        _fx.Host.Step();
        Assert.Equal(0, LinesOn(plexus));
        Assert.Empty(filter.Mesh.Triangles);
    }

    [Fact]
    public void Lines_blend_from_the_template_toward_their_particles()
    {
        var (plexus, _) = Plexus([Vector3.Zero, new Vector3(0.5f, 0, 0)], p => (p.colourFromParticle, p.alphaFromParticle, p.widthFromParticle) = (0.5f, 0.5f, 0.5f));
        _fx.Host.Step();
        var line = plexus.lineRenderers[0];
        // Halfway from white to (1, 0, 0, 0.5) leaves red at 1, brings green and blue to 0.5 and
        // alpha to 0.75.
        Assert.Equal(new Color(1, 0.5f, 0.5f, 0.75f), line.StartColor);
        // Halfway from the template's 0.2 to the particle's size of 1.
        Assert.Equal(0.6f, line.StartWidth, 5);
        Assert.Equal(new Vector3(0.5f, 0, 0), line.GetPosition(1));
    }

    [Fact]
    public void A_new_wave_stops_the_running_one_and_a_wave_of_zero_changes_nothing_but_the_emission()
    {
        var (plexus, _) = Plexus([Vector3.Zero], p =>
        {
            p.maxEmissionParticle = new Color(1, 1, 1, 1);
            p.minEmissionParticle = new Color(0.1f, 0.1f, 0.1f, 0);
            p.interval = 0.05f;
            p.curve = AnimationCurve.Linear(0, 0, 1, 1);
        });
        _fx.Host.Step();
        plexus.SetWave(1);
        // This covers 0.15 seconds of a curve one second long, so the first wave is still under
        // way when the next call replaces it. The 40 steps that follow cover two seconds, enough
        // for the new wave to finish.
        _fx.Host.Step(3, 0.05f);
        plexus.SetWave(0);
        _fx.Host.Step(40, 0.05f);
        Assert.Equal(0.125f, plexus.widthFromParticle);
        Assert.Equal(1f, plexus.colourFromParticle);
        Assert.Equal(Vector3.One, plexus.Transform.LocalScale);
        Assert.Equal(plexus.minEmissionParticle, plexus.emissionColorCur);

        // Each wave is one routine: the second one alone drives the scale (full wave, ends at maxScale).
        plexus.SetWave(1);
        plexus.SetWave(1);
        _fx.Host.Step(40, 0.05f);
        Assert.Equal(1.5f, plexus.Transform.LocalScale.X, 4);
    }

    /// <summary>
    /// An interval of zero must not divide by zero or loop forever: the wave goes straight to its
    /// end state, with the scale at 1.5.
    /// </summary>
    [Fact]
    public void A_wave_with_no_interval_steps_once_and_ends()
    {
        var (plexus, _) = Plexus([Vector3.Zero], p => p.interval = 0);
        _fx.Host.Step();
        plexus.SetWave(1);
        _fx.Host.Step(2);
        Assert.Equal(1.5f, plexus.Transform.LocalScale.X, 4);
        Assert.Equal(0f, plexus.widthFromParticle);
    }
}
