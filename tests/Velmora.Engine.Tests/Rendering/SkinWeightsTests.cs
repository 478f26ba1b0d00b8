/*
 * Skins one weighted vertex under four bone limits and compares where it lands. The mesh's
 * matrices are identity and the vertex sits at the origin, so the result is each kept weight times
 * 10 along its bone's axis.
 */
using System.Numerics;

namespace Velmora.Engine.Tests;

public sealed class SkinWeightsTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    // One vertex at the origin hung on three bones standing 10 along x, y and z, listed lightest first.
    [Theory]
    [InlineData(SkinWeights.Unlimited, 2f, 5f, 3f)]
    [InlineData(SkinWeights.FourBones, 2f, 5f, 3f)]
    [InlineData(SkinWeights.TwoBones, 0f, 6.25f, 3.75f)]
    [InlineData(SkinWeights.OneBone, 0f, 10f, 0f)]
    public void Skinning_keeps_the_heaviest_bones_the_quality_settings_allow(SkinWeights weights, float x, float y, float z)
    {
        // The arguments of BoneWeight are pairs of bone index and weight. Under TwoBones the 0.2
        // is dropped and the rest rescaled to sum to 1: y is 10 * 0.5 / 0.8 = 6.25 and z is 10 *
        // 0.3 / 0.8 = 3.75.
        var mesh = new Mesh([Vector3.Zero, Vector3.Zero, Vector3.Zero], [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY], [[0, 1, 2]], null,
            [.. Enumerable.Repeat(new BoneWeight(0, 0.2f, 1, 0.5f, 2, 0.3f), 3)], [Matrix4x4.Identity, Matrix4x4.Identity, Matrix4x4.Identity]);
        var renderer = new SceneObject(_host.World, "Body").AddComponent<SkinnedMeshRenderer>();
        renderer.SharedMesh = mesh;
        renderer.Bones = [.. new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ }.Select(at =>
        {
            var bone = new SceneObject(_host.World, "Bone").Transform;
            bone.LocalPosition = at * 10;
            return bone;
        })];

        QualitySettings.skinWeights = weights;
        var moved = renderer.SkinToWorld().Positions[0];

        Assert.True(Vector3.Distance(new Vector3(x, y, z), moved) < 1e-4f, $"got {moved}");
    }
}
