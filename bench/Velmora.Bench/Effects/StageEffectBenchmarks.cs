/*
 * Setup builds a plexus and a crowd in one headless world and leaves both disabled. Each effect
 * benchmark enables its component for one host step and disables it again, so the toggling is part
 * of its time and the effect is off between invocations. SingleDraws leaves the crowd disabled,
 * borrows its mesh and material, and queues the copies itself.
 */
using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Effects;
using Velmora.Engine;

namespace Velmora.Bench.Effects;

/// <summary>
/// Frames of the stage effects on the headless host: a plexus over 200 still particles within reach
/// of each other (50 lines, 10 triangles, recomputed every frame), and a crowd of 1023 copies stepped
/// and queued as one instanced draw beside the same copies queued as 1023 one-copy draws. The
/// baseline is a frame with neither. Steady frames allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class StageEffectBenchmarks
{
    private HeadlessHost _host = null!;
    private ParticlePlexus _plexus = null!;
    private AnimInstancing _crowd = null!;
    /// <summary>
    /// Reused for each single draw, so the loop allocates no array per copy.
    /// </summary>
    private readonly Matrix4x4[] _one = new Matrix4x4[1];
    /// <summary>
    /// A grid 31 wide and 33 deep: copy 32 stands at (1, 1) and the last, 1022, at (30, 32).
    /// </summary>
    private readonly Matrix4x4[] _places = [.. Enumerable.Range(0, 1023).Select(i => Matrix4x4.CreateTranslation(i % 31, i / 31, 0))];

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _host.Start();
        _plexus = Plexus();
        _crowd = Crowd();
        _plexus.Enabled = false;
        _crowd.Enabled = false;
        // Takes the world's first step before anything is timed.
        _host.Step();
    }

    private ParticlePlexus Plexus()
    {
        var world = _host.World;
        var obj = new SceneObject(world, "Plexus");
        var system = obj.AddComponent<ParticleSystem>();
        (system.PlayOnAwake, system.StartSpeed, system.StartLifetime, system.MaxParticles) = (false, 0, 1e6f, 200);
        // Both this seed and the one for the positions are fixed, so each run links the same
        // points, scattered through a cube of side 3. A zero start speed and a very long lifetime
        // keep them there, and the particle limit equals the number emitted.
        system.RandomSeed = 3;
        system.Emit(200);
        var particles = new Particle[200];
        system.GetParticles(particles);
        var random = new Random(1);
        for (int i = 0; i < particles.Length; i++)
        {
            particles[i].Position = new Vector3(random.NextSingle(), random.NextSingle(), random.NextSingle()) * 3;
        }
        system.SetParticles(particles, particles.Length);
        var line = new SceneObject(world, "Line");
        var template = line.AddComponent<LineRenderer>();
        // Inactive, so that the template serves the plexus as a pattern and is not itself a line
        // in the scene.
        line.SetActive(false);
        var plexus = obj.AddComponent<ParticlePlexus>();
        plexus.lineRendererTemplate = template;
        plexus.alwaysUpdate = true;
        plexus.trianglesMeshFilter = new SceneObject(world, "Triangles").AddComponent<MeshFilter>();
        return plexus;
    }

    private AnimInstancing Crowd()
    {
        var obj = new SceneObject(_host.World, "Crowd");
        // The object stays inactive until its fields are assigned, so the component is first
        // active with its mesh, material and key frames in place.
        obj.SetActive(false);
        var crowd = obj.AddComponent<AnimInstancing>();
        crowd.mesh = Mesh.Cube();
        crowd.material = new Material("Crowd");
        // 31 × 33 = 1023, the same number of copies as SingleDraws queues; change the two
        // together.
        crowd.count = new Vector2(31, 33);
        crowd.randomColors = [Color.White, Color.Black];
        var keys = string.Join(",", Enumerable.Range(0, 24).Select(i => $"{{\"positionX\":{i},\"rotationW\":1}}"));
        crowd.jsonAsset = new TextAsset(Encoding.UTF8.GetBytes($"{{\"keyFrames\":[{keys}]}}"));
        obj.SetActive(true);
        return crowd;
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true, Description = "empty frame")]
    public void Empty() => _host.Step();

    [Benchmark(Description = "plexus of 200 particles")]
    public void PlexusFrame()
    {
        _plexus.Enabled = true;
        _host.Step();
        _plexus.Enabled = false;
    }

    [Benchmark(Description = "crowd of 1023: one instanced draw")]
    public void CrowdFrame()
    {
        _crowd.Enabled = true;
        _host.Step();
        _crowd.Enabled = false;
    }

    [Benchmark(Description = "1023 one-copy draws")]
    public void SingleDraws()
    {
        // The same host step as in the other cases, so the difference from the baseline is the
        // cost of the queuing loop.
        _host.Step();
        var draws = _host.World.Graphics.InstancedDraws;
        for (int i = 0; i < _places.Length; i++)
        {
            _one[0] = _places[i];
            draws.DrawMeshInstanced(_crowd.mesh!, 0, _crowd.material!, _one, 1);
        }
    }
}
