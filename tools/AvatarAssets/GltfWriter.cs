/*
 * Turns arrays into glTF accessors and assembles them into meshes. Mesh takes each part's lists
 * from MeshData, sends them through Vertices and Indices, and attaches the resulting accessors to
 * one primitive per part. Everything is written into the ModelRoot passed in, so the materials
 * must belong to that same model.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using SharpGLTF.Memory;
using SharpGLTF.Schema2;

namespace Velmora.Tools.AvatarAssets;

/// <summary>Puts vertex and index data into a glTF model through its buffer views and accessors.</summary>
internal static class GltfWriter
{
    /// <summary>
    /// T must have the memory layout that dimensions and encoding describe, as the data is copied
    /// byte for byte. The count comes from the byte length, because data.Length may count
    /// components: one box has 24 vertices, so its joints are 96 ushorts, 192 bytes, and 192 / 8
    /// gives 24.
    /// </summary>
    public static Accessor Vertices<T>(ModelRoot model, T[] data, DimensionType dimensions, EncodingType encoding = EncodingType.FLOAT)
        where T : unmanaged
    {
        byte[] bytes = MemoryMarshal.AsBytes(data.AsSpan()).ToArray();
        var view = model.UseBufferView(bytes, 0, null, 0, BufferMode.ARRAY_BUFFER);
        var accessor = model.CreateAccessor();
        int count = bytes.Length / ComponentSize(dimensions, encoding);
        accessor.SetVertexData(view, 0, count, new AttributeFormat(dimensions, encoding, false));
        return accessor;
    }

    public static Accessor Indices(ModelRoot model, int[] indices)
    {
        byte[] bytes = MemoryMarshal.AsBytes(indices.Select(i => (uint)i).ToArray().AsSpan()).ToArray();
        var view = model.UseBufferView(bytes, 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER);
        var accessor = model.CreateAccessor();
        accessor.SetIndexData(view, 0, indices.Length, IndexEncodingType.UNSIGNED_INT);
        return accessor;
    }

    /// <summary>A mesh of one primitive per part, each with its material.</summary>
    public static Mesh Mesh(ModelRoot model, string name, IEnumerable<(MeshData Data, Material Material)> parts)
    {
        var mesh = model.CreateMesh(name);
        foreach (var (data, material) in parts)
        {
            var primitive = mesh.CreatePrimitive();
            primitive.SetVertexAccessor("POSITION", Vertices(model, [.. data.Positions], DimensionType.VEC3));
            primitive.SetVertexAccessor("NORMAL", Vertices(model, [.. data.Normals], DimensionType.VEC3));
            primitive.SetVertexAccessor("TEXCOORD_0", Vertices(model, [.. data.Uvs], DimensionType.VEC2));
            // Joints must hold one entry per vertex or none, so bound and unbound boxes cannot
            // share a MeshData. Each vertex follows its first joint with weight 1; the three other
            // slots are padding with weight 0.
            if (data.Joints.Count > 0)
            {
                primitive.SetVertexAccessor("JOINTS_0", Vertices(model, data.Joints.SelectMany(j => new[] { (ushort)j, (ushort)0, (ushort)0, (ushort)0 }).ToArray(), DimensionType.VEC4, EncodingType.UNSIGNED_SHORT));
                primitive.SetVertexAccessor("WEIGHTS_0", Vertices(model, data.Joints.Select(_ => new Vector4(1, 0, 0, 0)).ToArray(), DimensionType.VEC4));
            }
            primitive.SetIndexAccessor(Indices(model, [.. data.Indices]));
            primitive.Material = material;
        }
        return mesh;
    }

    /// <summary>
    /// Bytes in one whole element, not one component: VEC3 of FLOAT is 3 * 4 = 12.
    /// </summary>
    private static int ComponentSize(DimensionType dimensions, EncodingType encoding)
    {
        int count = dimensions switch
        {
            DimensionType.SCALAR => 1,
            DimensionType.VEC2 => 2,
            DimensionType.VEC3 => 3,
            DimensionType.VEC4 => 4,
            _ => 16,
        };
        int size = encoding switch
        {
            EncodingType.UNSIGNED_SHORT or EncodingType.SHORT => 2,
            EncodingType.UNSIGNED_BYTE or EncodingType.BYTE => 1,
            _ => 4,
        };
        return count * size;
    }
}
