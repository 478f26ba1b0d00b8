using Velmora.Engine;

namespace Velmora;

public static partial class AvatarHelper
{
    /// <summary>Shader of the material a combined mesh draws with when its textures are packed into one.</summary>
    public const string CombinedShader = "ZEVK/Standard/Simple Lit";

    /// <summary>Size of the packed texture of a combined mesh.</summary>
    public const int AtlasSize = 512;

    /// <summary>
    /// Merges skinned meshes onto the skeleton under <paramref name="skeleton"/>: one new skinned mesh
    /// on it (any it had is destroyed at once) whose bones are the meshes' bones looked up there by
    /// name (bones without a match are left out). Without <paramref name="combine"/> every sub-mesh
    /// keeps its own material; with it the sub-meshes merge into one, drawn with one new material whose
    /// texture packs every material's "_BaseMap". The source meshes are left as they were.
    /// </summary>
    public static SkinnedMeshRenderer? CombineMesh(SceneObject? skeleton, SkinnedMeshRenderer?[]? meshes, bool combine)
    {
        if (skeleton is null || skeleton.IsDestroyed || meshes is null)
        {
            return null;
        }
        var transforms = skeleton.Transform.SelfAndDescendants().Where(t => !t.SceneObject.IsDestroyed).ToList();
        var materials = new List<Material?>();
        var entries = new List<(Mesh Mesh, int SubMesh)>();
        var bones = new List<Transform?>();
        foreach (var source in meshes)
        {
            if (source?.SharedMesh is not { } mesh)
            {
                continue;
            }
            materials.AddRange(source.SharedMaterials);
            for (int s = 0; s < mesh.SubMeshCount; s++)
            {
                entries.Add((mesh, s));
            }
            foreach (var bone in source.Bones)
            {
                if (bone is not null && transforms.FirstOrDefault(t => t.Name == bone.Name) is { } match)
                {
                    bones.Add(match);
                }
            }
        }
        Material? atlasMaterial = null;
        Rect[]? rects = null;
        if (combine)
        {
            (var atlas, rects) = TextureAtlas.Pack([.. materials.Select(m => m?.GetTexture(Material.BaseMapProperty))], AtlasSize);
            atlasMaterial = new Material("Combined", CombinedShader) { MainTexture = atlas };
        }
        foreach (var old in skeleton.GetComponents<SkinnedMeshRenderer>())
        {
            old.Destroy();
        }
        var combined = skeleton.AddComponent<SkinnedMeshRenderer>();
        combined.SharedMesh = Mesh.Combine(entries, mergeSubMeshes: combine, rects);
        combined.Bones = [.. bones];
        combined.SharedMaterials = combine ? [atlasMaterial] : [.. materials];
        return combined;
    }
}
