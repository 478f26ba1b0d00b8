using System.Numerics;

namespace Velmora.Tools.AvatarAssets;

/// <summary>Boxes gathered into one triangle list, each vertex bound whole to one joint (or to none).</summary>
internal sealed class MeshData
{
    public List<Vector3> Positions { get; } = [];

    public List<Vector3> Normals { get; } = [];

    public List<Vector2> Uvs { get; } = [];

    public List<int> Joints { get; } = [];

    public List<int> Indices { get; } = [];

    /// <summary>Adds a box of <paramref name="size"/> around <paramref name="centre"/>, then moved by <paramref name="place"/>; bound to <paramref name="joint"/> when it is not negative.</summary>
    public MeshData Box(Vector3 centre, Vector3 size, int joint = -1, Matrix4x4? place = null)
    {
        var m = place ?? Matrix4x4.Identity;
        Vector3[] axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in axes)
        {
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            u = Vector3.Cross(v, n);
            int start = Positions.Count;
            foreach (var (a, b) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) })
            {
                var corner = centre + (n + u * a + v * b) * size * 0.5f;
                Positions.Add(Vector3.Transform(corner, m));
                Normals.Add(Vector3.Normalize(Vector3.TransformNormal(n, m)));
                Uvs.Add(new Vector2((a + 1) / 2, (1 - b) / 2));
                if (joint >= 0)
                {
                    Joints.Add(joint);
                }
            }
            Indices.AddRange([start, start + 1, start + 2, start, start + 2, start + 3]);
        }
        return this;
    }
}
