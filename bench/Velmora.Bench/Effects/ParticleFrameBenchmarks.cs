using System.Numerics;
using BenchmarkDotNet.Attributes;
using Velmora.Engine;

namespace Velmora.Bench.Effects;

/// <summary>
/// One frame of a particle effect as the engine and the desktop renderer's CPU side do it: the
/// system's step (age, move, emit) and the camera-facing quads the renderer is handed, for a system
/// holding 5,000 live particles, beside the same frame with a system holding none (the baseline).
/// The steady frame allocates nothing.
/// </summary>
[MemoryDiagnoser]
public class ParticleFrameBenchmarks
{
    private const int Live = 5000;

    private HeadlessHost _host = null!;
    private ParticleSystem _full = null!;
    private ParticleSystem _empty = null!;
    private ParticleQuad[] _quads = new ParticleQuad[Live];

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _host.Start();
        _full = System("Full");
        // A steady state: as many come each frame as go, with lifetimes long enough that none go.
        _full.EmissionRate = 0;
        _full.StartLifetime = 1e6f;
        _full.GravityModifier = 0.5f;
        _full.Emit(Live);
        _empty = System("Empty");
        _empty.EmissionRate = 0;
    }

    private ParticleSystem System(string name)
    {
        var system = new SceneObject(_host.World, name).AddComponent<ParticleSystem>();
        system.PlayOnAwake = false;
        system.MaxParticles = Live;
        system.Play();
        return system;
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true, Description = "no live particles: step and quads")]
    public int Empty() => Frame(_empty);

    [Benchmark(Description = "5,000 live particles: step and quads")]
    public int Full() => Frame(_full);

    private int Frame(ParticleSystem system)
    {
        system.Simulate(1f / 60);
        return system.FillQuads(Vector3.UnitX, Vector3.UnitY, ref _quads);
    }
}
