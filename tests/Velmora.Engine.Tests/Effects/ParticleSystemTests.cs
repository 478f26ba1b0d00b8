/*
 * Steps particle systems by hand, a quarter second at a time, and checks their counts, their
 * motion and the quads they are drawn with. System builds one that stays idle until the test calls
 * Play or Emit, and Counts steps it and notes the particle count after each step. The last test
 * leaves the stepping to the host's frames and looks at what each camera is given to draw.
 */
using System.Numerics;

namespace Velmora.Engine.Tests;

public class ParticleSystemTests
{
    // Quarter-second steps are exact in binary, so rate and cycle times add up without rounding.
    private const float Step = 0.25f;

    /// <summary>
    /// A rate of 4 makes one particle per quarter-second step, and a duration of 1 makes a cycle of
    /// four steps; the expected counts rest on both. The fixed seed makes runs repeatable, and the
    /// zero cone angle sends particles straight up. The test's own settings are applied last, so
    /// they override these.
    /// </summary>
    private static ParticleSystem System(EngineFixture fx, Action<ParticleSystem>? set = null)
    {
        var system = new SceneObject(fx.World, "Effect").AddComponent<ParticleSystem>();
        system.PlayOnAwake = false;
        system.RandomSeed = 7;
        system.EmissionRate = 4;
        system.Duration = 1;
        system.ConeAngle = 0;
        set?.Invoke(system);
        return system;
    }

    private static List<int> Counts(ParticleSystem system, int steps)
    {
        var counts = new List<int>();
        for (int i = 0; i < steps; i++)
        {
            system.Simulate(Step);
            counts.Add(system.ParticleCount);
        }
        return counts;
    }

    [Fact]
    public void A_looping_system_emits_its_rate_and_each_burst_once_per_cycle_up_to_its_maximum()
    {
        using var fx = new EngineFixture();
        var system = System(fx, s =>
        {
            // The bursts are listed latest first, so their order in the list must not matter. Step
            // 1 gives 5 + 1 = 6, step 3 gives 7 + 1 + 3 = 11 and step 5, the start of the second
            // cycle, 12 + 1 + 5 = 18. Step 7 would add four, but only one fits under 20.
            s.Bursts = [new ParticleBurst { Time = 0.5f, Count = 3 }, new ParticleBurst { Time = 0, Count = 5 }];
            s.MaxParticles = 20;
        });
        system.Play();
        // One a step from the rate; 5 at the start of each cycle, 3 half-way; full at 20.
        Assert.Equal([6, 7, 11, 12, 18, 19, 20, 20], Counts(system, 8));
        Assert.True(system.IsPlaying);
    }

    [Fact]
    public void A_system_that_does_not_loop_stops_emitting_after_its_cycle_and_stops_playing_when_its_last_particle_goes()
    {
        using var fx = new EngineFixture();
        var system = System(fx, s =>
        {
            // With a lifetime of 0.6 a particle is counted after the step that emits it and the
            // two after that, and is gone in the next, when its age reaches 0.75. Step 4 therefore
            // emits the last particle and loses the first, which keeps the count at 3 while
            // emission ends.
            s.Loop = false;
            s.StartLifetime = 0.6f;
        });
        system.Play();
        var playing = new List<(int, bool, bool)>();
        for (int i = 0; i < 7; i++)
        {
            system.Simulate(Step);
            playing.Add((system.ParticleCount, system.IsEmitting, system.IsPlaying));
        }
        Assert.Equal([(1, true, true), (2, true, true), (3, true, true), (3, false, true), (2, false, true), (1, false, true), (0, false, false)], playing);
    }

    [Fact]
    public void Stop_ends_emission_while_the_particles_live_on_and_clear_removes_them_at_once()
    {
        using var fx = new EngineFixture();
        var system = System(fx, s => s.StartLifetime = 0.6f);
        system.Play();
        Counts(system, 2);
        system.Stop();
        // Stop ends playing at once even though two particles are alive, unlike a cycle that runs
        // out, where playing lasts as long as the particles.
        Assert.False(system.IsPlaying);
        Assert.Equal([2, 1, 0], Counts(system, 3));

        system.Play();
        Counts(system, 2);
        system.Clear();
        Assert.Equal(0, system.ParticleCount);
        // Clear removes particles without stopping the system, so the next step emits one again.
        Assert.True(system.IsPlaying);
        Assert.Equal([1], Counts(system, 1));
    }

    /// <summary>
    /// The second value is the X expected after the object has moved from 0 to 10: a particle in
    /// world space stays at 0, one in local space is carried along.
    /// </summary>
    [Theory]
    [InlineData(ParticleSimulationSpace.World, 0f)]
    [InlineData(ParticleSimulationSpace.Local, 10f)]
    public void Particles_rise_fall_and_follow_their_object_only_in_local_space(ParticleSimulationSpace space, float followed)
    {
        using var fx = new EngineFixture();
        var system = System(fx, s =>
        {
            s.SimulationSpace = space;
            s.StartSpeed = 2;
            s.GravityModifier = 1;
            s.StartSize = 0.5f;
            // With no rate, the one particle from Emit is the only one, so index 0 is known to be
            // it.
            s.EmissionRate = 0;
        });
        system.Transform.LocalPosition = new Vector3(0, 1, 0);
        system.Emit(1);
        system.Simulate(Step);
        var particles = new Particle[4];
        Assert.Equal(1, system.GetParticles(particles));
        // Gravity changes the velocity before the particle moves. The height checked below is
        // therefore 1 plus the new velocity times 0.25, not the starting speed of 2 times 0.25.
        float velocity = 2 + ParticleSystem.Gravity.Y * Step;
        Assert.Equal(velocity, particles[0].Velocity.Y, 4);

        system.Transform.LocalPosition = new Vector3(10, 1, 0);
        // The array starts empty, so FillQuads has to put a large enough one in its place through
        // the ref parameter.
        var quads = Array.Empty<ParticleQuad>();
        Assert.Equal(1, system.FillQuads(Vector3.UnitX, Vector3.UnitY, ref quads));
        // P0 and P2 are opposite corners, so their midpoint is the centre. With a size of 0.5 each
        // corner lies 0.25 from it along both axes.
        var centre = (quads[0].P0 + quads[0].P2) / 2;
        Assert.Equal(followed, centre.X, 4);
        Assert.Equal(1 + velocity * Step, centre.Y, 4);
        Assert.True(Vector3.Distance(new Vector3(-0.25f, -0.25f, 0), quads[0].P0 - centre) < 1e-5f, "the quad is not the particle's size");
    }

    [Fact]
    public void Written_particles_are_drawn_as_written_with_the_emission_colour_added()
    {
        using var fx = new EngineFixture();
        var system = System(fx, s =>
        {
            s.MaxParticles = 2;
            s.EmissionColor = new Color(0.5f, 0, 0, 0);
        });
        var written = Enumerable.Range(0, 3).Select(i => new Particle
        {
            Position = new Vector3(i, 0, 0),
            RemainingLifetime = 1,
            Size = 1,
            Color = new Color(0.25f, 0.5f, 1, 0.5f),
        }).ToArray();
        // Three particles are offered to a system that holds two, so the third is dropped and the
        // first two are kept in order.
        system.SetParticles(written, 3);
        Assert.Equal(2, system.ParticleCount);
        var read = new Particle[2];
        system.GetParticles(read);
        Assert.Equal(written[..2], read);

        var quads = Array.Empty<ParticleQuad>();
        system.FillQuads(Vector3.UnitX, Vector3.UnitY, ref quads);
        // The emission colour is added part by part: red becomes 0.25 + 0.5 = 0.75, and the zeros
        // leave green, blue and alpha as written.
        Assert.Equal(new Color(0.75f, 0.5f, 1, 0.5f), quads[1].Color);
    }

    [Fact]
    public void A_system_plays_on_awake_steps_with_the_frames_and_is_drawn_by_the_cameras_that_see_its_layer()
    {
        using var fx = new EngineFixture();
        var sees = new SceneObject(fx.World, "Sees").AddComponent<Camera>();
        var blind = new SceneObject(fx.World, "Blind").AddComponent<Camera>();
        // Clears only bit 9, the layer of the awake system, so this camera sees every other layer.
        blind.CullingMask = ~(1 << 9);
        var quiet = System(fx);
        // Made without the System helper, so PlayOnAwake keeps its default and no call to Play is
        // needed.
        var awake = new SceneObject(fx.World, "Awake") { Layer = 9 }.AddComponent<ParticleSystem>();
        awake.EmissionRate = 30;

        fx.Host.Step(3, 1f / 30);

        Assert.False(quiet.IsPlaying);
        Assert.True(awake.IsPlaying);
        // Thirty a second over three frames of 1/30 comes to about three, but 1/30 is not exact in
        // binary, so the count is given some room.
        Assert.InRange(awake.ParticleCount, 2, 3);
        var list = new FrameDrawList(fx.World);
        list.Build();
        Assert.Equal([awake], list.Cameras.Single(c => c.Camera == sees).ParticleSystems);
        Assert.Empty(list.Cameras.Single(c => c.Camera == blind).ParticleSystems);
    }
}
