using System.Numerics;

namespace Velmora.Engine;

/// <summary>
/// Draws a mesh whose vertices follow bones: each vertex is moved by up to four bones, each bone by
/// its current world placement times the mesh's bind pose for it, or by fewer when the quality
/// settings' skin weights say so (the heaviest bones kept, their weights scaled back to a sum of 1). The bones and the root bone can be
/// read and rebound at any time (a suit mesh takes the body's bones). Skinning runs on the CPU into
/// buffers the renderer keeps, so a steady frame allocates nothing.
/// </summary>
public sealed class SkinnedMeshRenderer : MaterialRenderer
{
    private Vector3[] _positions = [];
    private Vector3[] _normals = [];
    private Matrix4x4[] _skin = [];
    // The mesh's weights cut to the quality settings' bone count, made again when either changes.
    private (BoneWeight[]? Source, int Bones, BoneWeight[] Limited) _weights;

    public Mesh? SharedMesh { get; set; }

    /// <summary>The transforms that move the mesh, by bone index; a missing bone leaves its vertices in place on the renderer.</summary>
    public Transform?[] Bones { get; set; } = [];

    /// <summary>The bone the skeleton hangs from.</summary>
    public Transform? RootBone { get; set; }

    /// <summary>
    /// The mesh's vertices and normals placed in world space by the bones' current placement. The
    /// arrays are the renderer's own and are overwritten by the next call.
    /// </summary>
    public (Vector3[] Positions, Vector3[] Normals) SkinToWorld()
    {
        var mesh = SharedMesh;
        if (mesh is null)
        {
            return ([], []);
        }
        int count = mesh.Vertices.Length;
        if (_positions.Length != count)
        {
            _positions = new Vector3[count];
            _normals = new Vector3[count];
        }
        var own = Transform.LocalToWorld;
        var weights = Limited(mesh.BoneWeights);
        if (weights is null)
        {
            for (int i = 0; i < count; i++)
            {
                _positions[i] = Vector3.Transform(mesh.Vertices[i], own);
                _normals[i] = Vector3.TransformNormal(mesh.Normals[i], own);
            }
            return (_positions, _normals);
        }
        PrepareBoneMatrices(mesh, own);
        for (int i = 0; i < count; i++)
        {
            var w = weights[i];
            var m = _skin[w.Bone0] * w.Weight0;
            if (w.Weight1 > 0)
            {
                m += _skin[w.Bone1] * w.Weight1;
            }
            if (w.Weight2 > 0)
            {
                m += _skin[w.Bone2] * w.Weight2;
            }
            if (w.Weight3 > 0)
            {
                m += _skin[w.Bone3] * w.Weight3;
            }
            _positions[i] = Vector3.Transform(mesh.Vertices[i], m);
            _normals[i] = Vector3.TransformNormal(mesh.Normals[i], m);
        }
        return (_positions, _normals);
    }

    private BoneWeight[]? Limited(BoneWeight[]? weights)
    {
        int bones = (int)SceneObject.World.Graphics.Quality.SkinWeights;
        if (weights is null || bones >= 4)
        {
            return weights;
        }
        if (_weights.Source != weights || _weights.Bones != bones)
        {
            _weights = (weights, bones, [.. weights.Select(w => w.Limit(bones))]);
        }
        return _weights.Limited;
    }

    private void PrepareBoneMatrices(Mesh mesh, Matrix4x4 own)
    {
        int bones = mesh.BindPoses.Length;
        if (_skin.Length != bones)
        {
            _skin = new Matrix4x4[bones];
        }
        for (int b = 0; b < bones; b++)
        {
            var bone = b < Bones.Length ? Bones[b] : null;
            // Bind poses are relative to the mesh's own placement, so a missing bone keeps its vertices where they were bound.
            _skin[b] = bone is null || bone.IsDestroyed ? own : mesh.BindPoses[b] * bone.LocalToWorld;
        }
    }

    protected internal override void OnEnable() => SceneObject.World.Tracked.SkinnedMeshRenderers.Join(this);

    protected internal override void OnDisable() => SceneObject.World.Tracked.SkinnedMeshRenderers.Leave(this);
}
