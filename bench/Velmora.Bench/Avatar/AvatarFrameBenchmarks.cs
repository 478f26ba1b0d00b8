using BenchmarkDotNet.Attributes;
using Velmora.Engine;

namespace Velmora.Bench.Avatar;

/// <summary>
/// A frame (the world's frame step with the spring bones, then the CPU skinning the desktop renderer
/// does for every skinned mesh) with 20 dressed spring-bone avatars, beside the same frame of an empty
/// world (the floor).
/// </summary>
[MemoryDiagnoser]
public class AvatarFrameBenchmarks
{
    private HeadlessHost _empty = null!;
    private HeadlessHost _crowd = null!;
    private List<SkinnedMeshRenderer> _emptySkins = [];
    private List<SkinnedMeshRenderer> _crowdSkins = [];

    [GlobalSetup]
    public void Setup()
    {
        _empty = new HeadlessHost();
        _empty.Start();
        (_crowd, _, var manager) = AvatarWorlds.World();
        for (int i = 0; i < 20; i++)
        {
            int place = i;
            manager.CreateSpringBoneAvatar($"u{i}", i % 2 == 0 ? 2 : 1, AvatarWorlds.Dress(i), a => a!.Transform.LocalPosition = new System.Numerics.Vector3(place % 5, 0, place / 5));
        }
        _crowd.Step(10);
        _crowdSkins = [.. _crowd.World.Roots.SelectMany(r => r.GetComponentsInChildren<SkinnedMeshRenderer>())];
    }

    [Benchmark(Baseline = true, Description = "frame of an empty world (floor)")]
    public int EmptyFrame() => Frame(_empty, _emptySkins);

    [Benchmark(Description = "frame with 20 dressed spring-bone avatars")]
    public int CrowdFrame() => Frame(_crowd, _crowdSkins);

    private static int Frame(HeadlessHost host, List<SkinnedMeshRenderer> skins)
    {
        host.Step();
        int vertices = 0;
        foreach (var renderer in skins)
        {
            vertices += renderer.SkinToWorld().Positions.Length;
        }
        return vertices;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _empty.Dispose();
        _crowd.Dispose();
    }
}
