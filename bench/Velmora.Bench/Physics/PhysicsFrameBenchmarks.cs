/*
 * Compares the cost of a populated world with that of a bare one, and times single physics
 * queries. Setup builds and starts both worlds, and the benchmarks then only step or query them,
 * so construction stays out of the timings. The queries share the populated world and reuse
 * preallocated result arrays, which keeps the benchmark's own allocations out of the memory
 * column.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Velmora.Engine;

namespace Velmora.Bench.Physics;

/// <summary>
/// A frame of a world with 2,000 static box colliders and 20 avatar movers walking among them, beside
/// the same frame of an empty world (the floor); and single queries over the 2,000 colliders, each
/// beside an empty method, with their allocation (goal 0 B).
/// </summary>
[MemoryDiagnoser]
public class PhysicsFrameBenchmarks
{
    private HeadlessHost _empty = null!;
    private HeadlessHost _walkers = null!;
    private readonly RaycastHit[] _hits = new RaycastHit[10];
    private readonly Collider[] _found = new Collider[10];

    private sealed class Driver : Component
    {
        /// <summary>
        /// Assigned only after AddComponent returns, hence the null check in OnFrame.
        /// </summary>
        public PlayerMovement? Mover;

        protected override void OnFrame() => Mover?.OnUpdate();
    }

    [GlobalSetup]
    public void Setup()
    {
        _empty = new HeadlessHost();
        _empty.Start();
        _walkers = new HeadlessHost();
        _walkers.Start();
        var world = _walkers.World;
        var floor = new SceneObject(world, "floor");
        // One unit thick and centred at -0.5, so its top lies at height 0, where the walkers
        // start. It is the 2,000th collider beside the 1,999 boxes.
        floor.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 200);
        // A fixed seed gives each run the same layout, so results can be compared.
        var random = new Random(7);
        for (int i = 0; i < 1999; i++)
        {
            var box = new SceneObject(world, $"box {i}");
            // Centres fall within 90 units of the origin on x and z and from 0 to 2 in height; the
            // cubes' edges run from 0.5 to 1.5.
            box.Transform.LocalPosition = new Vector3(random.NextSingle() * 180 - 90, random.NextSingle() * 2, random.NextSingle() * 180 - 90);
            box.AddComponent<BoxCollider>().Size = new Vector3(0.5f + random.NextSingle());
        }
        var rig = new SceneObject(world, "rig").AddComponent<PlayerCamera>();
        for (int i = 0; i < 20; i++)
        {
            var avatar = new SceneObject(world, $"walker {i}");
            avatar.Transform.LocalPosition = new Vector3(i * 4 - 40, 0, 0);
            var mover = avatar.AddComponent<PlayerMovement>();
            mover.IsLocalPlayer = true;
            mover.SetCameraController(rig);
            // Sine and cosine of the index give a unit-length direction that differs per walker:
            // (0, 1) for 0, about (0.84, 0.54) for 1.
            mover.SetMovementForward(MathF.Sin(i), MathF.Cos(i));
            avatar.AddComponent<Driver>().Mover = mover;
        }
        // Runs the first frames here so that their one-time work is not measured.
        _walkers.Step(5);
    }

    [Benchmark(Baseline = true, Description = "frame of an empty world (floor)")]
    public void EmptyFrame() => _empty.Step();

    [Benchmark(Description = "frame: 2,000 static colliders, 20 walking movers")]
    public void WalkFrame() => _walkers.Step();

    [Benchmark(Description = "nothing (query floor)")]
    public int Nothing() => 0;

    /// <summary>
    /// Starts at one corner of the box field and runs along its diagonal, about 255 units, so a
    /// reach of 300 spans the whole field.
    /// </summary>
    [Benchmark(Description = "Raycast over 2,000 colliders")]
    public bool Raycast() => _walkers.World.Physics.Raycast(new Vector3(-90, 1, -90), new Vector3(1, 0, 1), out _, 300);

    [Benchmark(Description = "RaycastNonAlloc over 2,000 colliders")]
    public int RaycastNonAlloc() => _walkers.World.Physics.RaycastNonAlloc(new Vector3(-90, 1, -90), new Vector3(1, 0, 1), _hits, 300);

    [Benchmark(Description = "SphereCast over 2,000 colliders")]
    public bool SphereCast() => _walkers.World.Physics.SphereCast(new Vector3(-90, 1, -90), 0.3f, new Vector3(1, 0, 1), out _, 300);

    /// <summary>
    /// The sphere reaches down to -2, so it overlaps the floor as well as nearby boxes.
    /// </summary>
    [Benchmark(Description = "OverlapSphere over 2,000 colliders")]
    public int OverlapSphere() => _walkers.World.Physics.OverlapSphere(new Vector3(0, 1, 0), 3, _found);

    [GlobalCleanup]
    public void Cleanup()
    {
        _empty.Dispose();
        _walkers.Dispose();
    }
}
