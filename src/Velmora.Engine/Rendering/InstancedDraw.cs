using System.Numerics;

namespace Velmora.Engine;

/// <summary>
/// One instanced draw asked for in a frame: copies of a sub-mesh, each placed by its matrix, drawn
/// with a material whose shader reads the block's arrays per copy, on a layer, with or without shadows.
/// The block is the caller's own, read as it stands when the frame is drawn.
/// </summary>
public sealed class InstancedDraw
{
    private Matrix4x4[] _matrices = [];

    internal InstancedDraw()
    {
    }

    public Mesh Mesh { get; private set; } = null!;

    public int SubMesh { get; private set; }

    public Material Material { get; private set; } = null!;

    public MaterialPropertyBlock? Properties { get; private set; }

    public int Count { get; private set; }

    public int Layer { get; private set; }

    public bool CastShadows { get; private set; }

    public bool ReceiveShadows { get; private set; }

    /// <summary>The placements of the copies (the first <see cref="Count"/>).</summary>
    public ReadOnlySpan<Matrix4x4> Matrices => _matrices.AsSpan(0, Count);

    internal void Set(Mesh mesh, int subMesh, Material material, ReadOnlySpan<Matrix4x4> matrices, MaterialPropertyBlock? properties,
        int layer, bool castShadows, bool receiveShadows)
    {
        (Mesh, SubMesh, Material, Properties, Layer, CastShadows, ReceiveShadows) = (mesh, subMesh, material, properties, layer, castShadows, receiveShadows);
        if (_matrices.Length < matrices.Length)
        {
            _matrices = new Matrix4x4[Math.Max(matrices.Length, CommandBuffer.MaxInstances)];
        }
        matrices.CopyTo(_matrices);
        Count = matrices.Length;
    }
}

/// <summary>
/// The instanced draws of the current frame, emptied as each frame begins. Entries and their matrix
/// storage are kept from frame to frame, so a crowd drawn every frame allocates nothing.
/// </summary>
public sealed class FrameInstancedDraws
{
    private readonly List<InstancedDraw> _entries = [];

    public int Count { get; private set; }

    public InstancedDraw this[int index] => index < Count ? _entries[index] : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>
    /// Draws the first <paramref name="count"/> matrices' copies of a sub-mesh this frame in one batch
    /// (at most <see cref="CommandBuffer.MaxInstances"/>).
    /// </summary>
    public void DrawMeshInstanced(Mesh mesh, int subMesh, Material material, Matrix4x4[] matrices, int count,
        MaterialPropertyBlock? properties = null, bool castShadows = true, bool receiveShadows = true, int layer = 0)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(material);
        ArgumentNullException.ThrowIfNull(matrices);
        if (subMesh < 0 || subMesh >= mesh.SubMeshCount)
        {
            throw new ArgumentOutOfRangeException(nameof(subMesh), $"The mesh has no sub-mesh {subMesh}.");
        }
        if (count < 0 || count > matrices.Length || count > CommandBuffer.MaxInstances)
        {
            throw new ArgumentOutOfRangeException(nameof(count), $"{count} copies asked of {matrices.Length} matrices (at most {CommandBuffer.MaxInstances} in one draw).");
        }
        if (Count == _entries.Count)
        {
            _entries.Add(new InstancedDraw());
        }
        _entries[Count++].Set(mesh, subMesh, material, matrices.AsSpan(0, count), properties, layer, castShadows, receiveShadows);
    }

    internal void BeginFrame() => Count = 0;
}
