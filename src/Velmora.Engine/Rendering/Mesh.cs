using System.Numerics;

namespace Velmora.Engine;

/// <summary>
/// Triangles in object space: positions with one normal each, optional texture coordinates and bone
/// weights, and one or more sub-meshes (three indices per triangle each), drawn with one material each.
/// A mesh made empty is filled from code (vertices, texture coordinates, colours, one sub-mesh of
/// triangles) and may be cleared and filled again.
/// A skinned mesh also carries its bind poses: per bone, the inverse of the bone's placement relative
/// to the mesh when the mesh was bound to it.
/// </summary>
public sealed class Mesh
{
    private int[][] _subMeshes;

    /// <summary>An empty mesh, to be filled from code.</summary>
    public Mesh()
        : this([], [], [[]])
    {
    }

    public Mesh(Vector3[] vertices, Vector3[] normals, int[] triangles)
        : this(vertices, normals, [triangles])
    {
    }

    public Mesh(Vector3[] vertices, Vector3[] normals, int[][] subMeshes, Vector2[]? uvs = null, BoneWeight[]? boneWeights = null, Matrix4x4[]? bindPoses = null)
    {
        if (normals.Length != vertices.Length || subMeshes.Length == 0 || subMeshes.Any(s => s.Length % 3 != 0 || s.Any(i => i < 0 || i >= vertices.Length)))
        {
            throw new ArgumentException("A mesh needs one normal per vertex and at least one sub-mesh of whole triangles of valid indices.");
        }
        if (uvs is not null && uvs.Length != vertices.Length)
        {
            throw new ArgumentException("A mesh needs no texture coordinates or one per vertex.");
        }
        if (boneWeights is not null && (boneWeights.Length != vertices.Length || bindPoses is null || boneWeights.Any(w => w.MaxIndex >= bindPoses.Length)))
        {
            throw new ArgumentException("Bone weights need one entry per vertex and a bind pose for every bone they name.");
        }
        Vertices = vertices;
        Normals = normals;
        _subMeshes = subMeshes;
        Uvs = uvs;
        BoneWeights = boneWeights;
        BindPoses = bindPoses ?? [];
        Triangles = subMeshes.Length == 1 ? subMeshes[0] : [.. subMeshes.SelectMany(s => s)];
        Bounds = Bounds.Enclosing(vertices);
    }

    public string Name { get; set; } = "Mesh";

    public Vector3[] Vertices { get; private set; }

    public Vector3[] Normals { get; private set; }

    /// <summary>Every sub-mesh's triangles, one after the other.</summary>
    public int[] Triangles { get; private set; }

    public Vector2[]? Uvs { get; private set; }

    public BoneWeight[]? BoneWeights { get; }

    public Matrix4x4[] BindPoses { get; }

    public int SubMeshCount => _subMeshes.Length;

    /// <summary>Box around the vertices, in object space.</summary>
    public Bounds Bounds { get; private set; }

    /// <summary>Counts the changes made from code, so a copy kept on the GPU knows when it is stale.</summary>
    public int Version { get; private set; }

    /// <summary>One colour per vertex, or none (the material's colour alone).</summary>
    public Color[]? Colors { get; private set; }

    public int[] GetTriangles(int subMesh) => _subMeshes[subMesh];

    /// <summary>Empties the mesh: no vertices, texture coordinates, colours or triangles.</summary>
    public void Clear()
    {
        Version++;
        // The arrays are kept aside for a refill of the same size, so a mesh refilled every frame allocates nothing.
        (_spareVertices, _spareNormals, _spareUvs, _spareColors, _spareTriangles) = (Vertices, Normals, Uvs, Colors, Triangles);
        Vertices = [];
        Normals = [];
        Uvs = null;
        Colors = null;
        EmptySubMeshes();
        Triangles = [];
        Bounds = Bounds.Enclosing([]);
    }

    private Vector3[] _spareVertices = [];
    private Vector3[] _spareNormals = [];
    private Vector2[]? _spareUvs;
    private Color[]? _spareColors;
    private int[] _spareTriangles = [];

    private void EmptySubMeshes()
    {
        if (_subMeshes.Length == 1)
        {
            _subMeshes[0] = [];
        }
        else
        {
            _subMeshes = [[]];
        }
    }

    private static T[] Refill<T>(T[]? spare, ReadOnlySpan<T> values)
    {
        var into = spare is not null && spare.Length == values.Length ? spare : new T[values.Length];
        values.CopyTo(into);
        return into;
    }

    /// <summary>Sets the vertices, each with a normal facing -Z (toward a camera in front); the triangles are dropped.</summary>
    public void SetVertices(Vector3[] vertices)
    {
        Version++;
        ArgumentNullException.ThrowIfNull(vertices);
        Vertices = Refill(_spareVertices, vertices);
        Normals = _spareNormals.Length == vertices.Length ? _spareNormals : new Vector3[vertices.Length];
        Array.Fill(Normals, -Vector3.UnitZ);
        EmptySubMeshes();
        Triangles = [];
        Bounds = Bounds.Enclosing(Vertices);
    }

    public void SetUVs(Vector2[] uvs)
    {
        ArgumentNullException.ThrowIfNull(uvs);
        Uvs = uvs.Length == Vertices.Length ? Refill(_spareUvs, uvs) : throw new ArgumentException($"{uvs.Length} texture coordinates for {Vertices.Length} vertices.");
    }

    public void SetColors(Color[] colors)
    {
        ArgumentNullException.ThrowIfNull(colors);
        Colors = colors.Length == Vertices.Length ? Refill(_spareColors, colors) : throw new ArgumentException($"{colors.Length} colours for {Vertices.Length} vertices.");
    }

    /// <summary>Makes the triangles the one sub-mesh.</summary>
    public void SetTriangles(int[] triangles)
    {
        Version++;
        ArgumentNullException.ThrowIfNull(triangles);
        if (triangles.Length % 3 != 0 || triangles.Any(i => i < 0 || i >= Vertices.Length))
        {
            throw new ArgumentException("Triangles need three valid vertex indices each.");
        }
        Triangles = Refill(_spareTriangles, triangles);
        _subMeshes[0] = Triangles;
    }

    /// <summary>
    /// One mesh from sub-meshes of others, placed as they are (no transform applied): one sub-mesh per
    /// entry, or all merged into one when <paramref name="mergeSubMeshes"/>. Bone indices follow the
    /// entries' meshes one after the other, so the bones of the result are the sources' bones in order.
    /// With <paramref name="uvRects"/>, entry i's texture coordinates are moved into rectangle i.
    /// </summary>
    public static Mesh Combine(IReadOnlyList<(Mesh Mesh, int SubMesh)> entries, bool mergeSubMeshes, IReadOnlyList<Rect>? uvRects = null)
    {
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var weights = new List<BoneWeight>();
        var bindPoses = new List<Matrix4x4>();
        var subMeshes = new List<int[]>();
        bool anyUvs = entries.Any(e => e.Mesh.Uvs is not null);
        bool anyBones = entries.Any(e => e.Mesh.BoneWeights is not null);
        var boneOffsets = new Dictionary<Mesh, int>();
        for (int e = 0; e < entries.Count; e++)
        {
            var (mesh, subMesh) = entries[e];
            if (!boneOffsets.TryGetValue(mesh, out int boneOffset))
            {
                boneOffset = bindPoses.Count;
                boneOffsets[mesh] = boneOffset;
                bindPoses.AddRange(mesh.BindPoses);
            }
            int start = vertices.Count;
            vertices.AddRange(mesh.Vertices);
            normals.AddRange(mesh.Normals);
            if (anyUvs)
            {
                var source = mesh.Uvs ?? new Vector2[mesh.Vertices.Length];
                if (uvRects is not null && e < uvRects.Count)
                {
                    var r = uvRects[e];
                    uvs.AddRange(source.Select(uv => new Vector2(r.X + uv.X * r.Width, r.Y + uv.Y * r.Height)));
                }
                else
                {
                    uvs.AddRange(source);
                }
            }
            if (anyBones)
            {
                foreach (var w in mesh.BoneWeights ?? new BoneWeight[mesh.Vertices.Length])
                {
                    weights.Add(w.Offset(boneOffset));
                }
            }
            subMeshes.Add([.. mesh.GetTriangles(subMesh).Select(i => i + start)]);
        }
        if (mergeSubMeshes || subMeshes.Count == 0)
        {
            subMeshes = [[.. subMeshes.SelectMany(s => s)]];
        }
        return new Mesh([.. vertices], [.. normals], [.. subMeshes], anyUvs ? [.. uvs] : null, anyBones ? [.. weights] : null, anyBones ? [.. bindPoses] : null)
        {
            Name = "Combined Mesh",
        };
    }

    /// <summary>A cube of side 1 centred on the origin, with flat faces.</summary>
    public static Mesh Cube()
    {
        // Filled into arrays: lists of vectors are compiled on first use, which the first cube of a
        // scene built at start-up would pay for.
        Vector3[] axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        var vertices = new Vector3[axes.Length * 4];
        var normals = new Vector3[vertices.Length];
        var triangles = new int[axes.Length * 6];
        for (int face = 0; face < axes.Length; face++)
        {
            var n = axes[face];
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            u = Vector3.Cross(v, n);
            int start = face * 4;
            for (int corner = 0; corner < 4; corner++)
            {
                float a = corner is 1 or 2 ? 1f : -1f;
                float b = corner >= 2 ? 1f : -1f;
                vertices[start + corner] = (n + u * a + v * b) * 0.5f;
                normals[start + corner] = n;
            }
            int[] quad = [start, start + 1, start + 2, start, start + 2, start + 3];
            quad.CopyTo(triangles, face * 6);
        }
        return new Mesh(vertices, normals, triangles);
    }
}
