/*
 * Checks joining meshes, the refusal of inconsistent mesh data and the shape of the built-in cube.
 */
using System.Numerics;

namespace Velmora.Engine.Tests;

public sealed class MeshTests
{
    /// <summary>
    /// Makes a single triangle with its corner at x and all three vertices bound to one bone. It
    /// gets bone + 1 bind poses, because a weight may only name a bone that has a pose.
    /// </summary>
    private static Mesh Quad(float x, int bone) => new(
        [new(x, 0, 0), new(x + 1, 0, 0), new(x, 1, 0)],
        [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ],
        [[0, 1, 2]],
        [new(0, 0), new(1, 0), new(0, 1)],
        [new BoneWeight(bone, 1), new BoneWeight(bone, 1), new BoneWeight(bone, 1)],
        [.. Enumerable.Repeat(Matrix4x4.Identity, bone + 1)]);

    [Fact]
    public void Combine_keeps_one_sub_mesh_per_entry_or_merges_them_and_shifts_indices_and_bones()
    {
        var a = Quad(0, 0);
        var b = Quad(5, 1);

        var kept = Mesh.Combine([(a, 0), (b, 0)], mergeSubMeshes: false);
        Assert.Equal(2, kept.SubMeshCount);
        // The second mesh's indices 0 to 2 move up by the 3 vertices of the first.
        Assert.Equal([3, 4, 5], kept.GetTriangles(1));
        Assert.Equal(new Vector3(5, 0, 0), kept.Vertices[3]);
        Assert.Equal(3, kept.BindPoses.Length);
        // Bones shift by the bind poses before them: the first mesh has one, so bone 1 of the
        // second becomes 2, and 1 + 2 poses make 3.
        Assert.Equal(1 + 1, kept.BoneWeights![3].Bone0);

        var merged = Mesh.Combine([(a, 0), (b, 0)], mergeSubMeshes: true);
        Assert.Equal(1, merged.SubMeshCount);
        Assert.Equal([0, 1, 2, 3, 4, 5], merged.Triangles);
        // The second triangle reaches from x = 5 to 6, which sets the far end of the bounds.
        Assert.Equal(new Bounds(Vector3.Zero, new Vector3(6, 1, 0)), merged.Bounds);
    }

    [Fact]
    public void A_mesh_refuses_bone_weights_without_bind_poses_and_indices_out_of_range()
    {
        // Index 1 is out of range with a single vertex; in the next case the weight names bone 2
        // where only pose 0 exists.
        Assert.Throws<ArgumentException>(() => new Mesh([Vector3.Zero], [Vector3.UnitY], [[0, 0, 1]]));
        Assert.Throws<ArgumentException>(() => new Mesh([Vector3.Zero], [Vector3.UnitY], [[0, 0, 0]], null, [new BoneWeight(2, 1)], [Matrix4x4.Identity]));
    }

    [Fact]
    public void The_cube_has_six_flat_faces_of_side_one_wound_to_face_outwards()
    {
        var cube = Mesh.Cube();
        // Each of the 6 faces has 4 vertices of its own, since corners shared between faces could
        // not carry flat normals; two triangles per face give 36 indices.
        Assert.Equal((24, 24, 36), (cube.Vertices.Length, cube.Normals.Length, cube.Triangles.Length));
        Assert.All(cube.Vertices, v => Assert.Equal(new Vector3(0.5f), Vector3.Abs(v)));
        for (int t = 0; t < cube.Triangles.Length; t += 3)
        {
            var (a, b, c) = (cube.Triangles[t], cube.Triangles[t + 1], cube.Triangles[t + 2]);
            // The cross product of two edges points to the side from which the corners run
            // counterclockwise, and that has to be the normal's side.
            var facing = Vector3.Cross(cube.Vertices[b] - cube.Vertices[a], cube.Vertices[c] - cube.Vertices[a]);
            Assert.True(Vector3.Dot(facing, cube.Normals[a]) > 0);
            // Puts the face half a unit from the center along its normal, which also shows that
            // the normal points outwards.
            Assert.Equal(0.5f, Vector3.Dot(cube.Vertices[a], cube.Normals[a]), 5);
        }
        Assert.Equal(6, cube.Normals.Distinct().Count());
    }
}
