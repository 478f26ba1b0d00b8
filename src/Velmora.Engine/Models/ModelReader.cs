/*
 * Turns a glTF binary into the node tree and materials of a Model. Read converts all materials
 * first, then ReadNode walks the default scene depth first and calls ReadMesh and ReadExtras for
 * what each node carries. Materials are found by their glTF index, and meshes are shared between
 * nodes through a dictionary passed down the walk. Nodes keep their glTF index, because skins and
 * spring bones refer to other nodes by that number. Missing positions, a mesh without triangles or
 * a file without a default scene abort the read.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using SharpGLTF.Schema2;
using GltfMaterial = SharpGLTF.Schema2.Material;
using GltfMesh = SharpGLTF.Schema2.Mesh;
using GltfNode = SharpGLTF.Schema2.Node;

namespace Velmora.Engine;

/// <summary>
/// Reads glTF 2.0 binaries (".glb") into <see cref="Model"/>s: nodes, triangle meshes with normals,
/// texture coordinates and bone weights, skins, materials with their base colour texture. Two node
/// extras carry what glTF has no word for: "springBone" (stiffness, drag, gravity, hitRadius and the
/// names of its collider nodes) and "springBoneCollider" (center, radius, height, direction, bound).
/// A material's extras may give "shadeColor" and "specColor" as [r, g, b, a].
/// </summary>
public sealed class ModelReader : IAssetReader
{
    public Type AssetType => typeof(Model);

    public IReadOnlyList<string> Extensions { get; } = [".glb"];

    public bool ReadsOffMainThread => true;

    public Asset Read(string file)
    {
        var gltf = ModelRoot.Load(file);
        // Kept in glTF order without gaps, since ReadNode indexes this array with a primitive's
        // material index.
        var materials = gltf.LogicalMaterials.Select(ReadMaterial).ToArray();
        // The skin is part of the key because an engine mesh carries the bind poses of its skin:
        // one glTF mesh under two skins becomes two engine meshes.
        var meshes = new Dictionary<(int Mesh, int Skin), Engine.Mesh>();
        var scene = gltf.DefaultScene ?? throw new InvalidDataException("The file has no scene.");
        var tops = scene.VisualChildren.ToList();
        ModelNode root;
        if (tops.Count == 1)
        {
            root = ReadNode(tops[0], gltf, materials, meshes);
        }
        else
        {
            // Joins several top nodes, or none, under one root. Its index -1 cannot clash with a
            // glTF node index, which starts at 0.
            root = new ModelNode(-1, Path.GetFileNameWithoutExtension(file));
            root.Children.AddRange(tops.Select(n => ReadNode(n, gltf, materials, meshes)));
        }
        return new Model(root, materials);
    }

    private static ModelNode ReadNode(GltfNode node, ModelRoot gltf, Engine.Material[] materials, Dictionary<(int, int), Engine.Mesh> meshes)
    {
        var local = node.LocalTransform;
        var read = new ModelNode(node.LogicalIndex, node.Name ?? $"Node{node.LogicalIndex}")
        {
            Position = local.Translation,
            Rotation = local.Rotation,
            Scale = local.Scale,
        };
        if (node.Mesh is { } mesh)
        {
            // -1 stands for no skin, so the unskinned form of a mesh gets its own entry.
            int skinIndex = node.Skin?.LogicalIndex ?? -1;
            if (!meshes.TryGetValue((mesh.LogicalIndex, skinIndex), out var engineMesh))
            {
                engineMesh = ReadMesh(mesh, node.Skin);
                meshes[(mesh.LogicalIndex, skinIndex)] = engineMesh;
            }
            read.Mesh = engineMesh;
            // Uses the same filter and order as ReadMesh, so material i belongs to submesh i;
            // change both together. A primitive without a material gets a new default one, which
            // is not in the model's material list.
            read.Materials = [.. mesh.Primitives.Where(IsTriangles).Select(p => p.Material is null ? new Engine.Material("Default") : materials[p.Material.LogicalIndex])];
            if (node.Skin is { } skin)
            {
                // Vertex weights hold positions in this array, not node indices, so its order must
                // match that of the bind poses in ReadMesh.
                var joints = Enumerable.Range(0, skin.JointsCount).Select(i => skin.Joints[i].LogicalIndex).ToArray();
                // A skin need not name its skeleton node; the first joint then serves as root.
                read.Skin = new ModelSkin(joints, skin.Skeleton?.LogicalIndex ?? joints[0]);
            }
        }
        ReadExtras(node, gltf, read);
        foreach (var child in node.VisualChildren)
        {
            read.Children.Add(ReadNode(child, gltf, materials, meshes));
        }
        return read;
    }

    private static bool IsTriangles(MeshPrimitive p) => p.DrawPrimitiveType == PrimitiveType.TRIANGLES;

    /// <summary>
    /// Merges the triangle primitives of a mesh into shared vertex lists, with one index list per
    /// primitive. Normals, texture coordinates and weights must grow by exactly one entry per
    /// position, so a primitive that lacks one of them adds filler to keep the lists aligned.
    /// </summary>
    private static Engine.Mesh ReadMesh(GltfMesh mesh, Skin? skin)
    {
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var weights = new List<BoneWeight>();
        var subMeshes = new List<int[]>();
        foreach (var primitive in mesh.Primitives.Where(IsTriangles))
        {
            // Indices count from 0 within each primitive. If the first one has 24 vertices, index
            // 2 of the second becomes 26 in the merged list.
            int start = vertices.Count;
            var positions = primitive.GetVertexAccessor("POSITION")?.AsVector3Array() ?? throw new InvalidDataException($"Mesh '{mesh.Name}' has a primitive without positions.");
            vertices.AddRange(positions);
            var primitiveNormals = primitive.GetVertexAccessor("NORMAL")?.AsVector3Array();
            normals.AddRange(primitiveNormals is null ? Enumerable.Repeat(Vector3.UnitY, positions.Count) : primitiveNormals);
            var texCoords = primitive.GetVertexAccessor("TEXCOORD_0")?.AsVector2Array();
            // glTF counts v from the top of the image, the engine from the bottom.
            uvs.AddRange(texCoords is null ? new Vector2[positions.Count] : texCoords.Select(t => new Vector2(t.X, 1 - t.Y)));
            var joints = primitive.GetVertexAccessor("JOINTS_0")?.AsVector4Array();
            var jointWeights = primitive.GetVertexAccessor("WEIGHTS_0")?.AsVector4Array();
            for (int i = 0; i < positions.Count; i++)
            {
                // Gathered even without a skin, but handed to the mesh only with one.
                weights.Add(joints is null || jointWeights is null
                    ? new BoneWeight(0, 0)
                    : new BoneWeight((int)joints[i].X, jointWeights[i].X, (int)joints[i].Y, jointWeights[i].Y, (int)joints[i].Z, jointWeights[i].Z, (int)joints[i].W, jointWeights[i].W));
            }
            subMeshes.Add([.. primitive.GetTriangleIndices().SelectMany(t => new[] { t.A + start, t.B + start, t.C + start })]);
        }
        // Reached when a mesh holds only points, lines, strips or fans, as those are filtered out
        // above.
        if (subMeshes.Count == 0)
        {
            throw new InvalidDataException($"Mesh '{mesh.Name}' has no triangles.");
        }
        Matrix4x4[]? bindPoses = skin is null ? null : [.. Enumerable.Range(0, skin.JointsCount).Select(i => skin.InverseBindMatrices[i])];
        return new Engine.Mesh([.. vertices], [.. normals], [.. subMeshes], [.. uvs], skin is null ? null : [.. weights], bindPoses)
        {
            Name = mesh.Name ?? "Mesh",
        };
    }

    private static Engine.Material ReadMaterial(GltfMaterial source)
    {
        var material = new Engine.Material(source.Name ?? "Material");
        if (source.FindChannel("BaseColor") is { } baseColor)
        {
            material.Color = ToColor(baseColor.Color);
            // Only PNG content is decoded; with another image format the material keeps its base
            // colour and gets no texture here.
            if (baseColor.Texture?.PrimaryImage is { } image && image.Content.IsPng)
            {
                material.MainTexture = Texture.FromPng(image.Name ?? material.MaterialName, image.Content.Content.ToArray());
            }
        }
        if (source.FindChannel("MetallicRoughness") is { } metallic)
        {
            material.SetFloat("_Metallic", metallic.GetFactor("MetallicFactor"));
        }
        // Only blended materials leave the default queue; masked ones are treated like opaque
        // ones.
        if (source.Alpha == AlphaMode.BLEND)
        {
            material.RenderQueue = 3000;
            material.SetOverrideTag("RenderType", "Transparent");
        }
        if (source.Extras is JsonObject extras)
        {
            if (ReadColor(extras["shadeColor"]) is { } shade)
            {
                material.SetColor("_ShadeColor", shade);
            }
            if (ReadColor(extras["specColor"]) is { } spec)
            {
                material.SetColor("_SpecColor", spec);
            }
        }
        return material;
    }

    private static void ReadExtras(GltfNode node, ModelRoot gltf, ModelNode read)
    {
        if (node.Extras is not JsonObject extras)
        {
            return;
        }
        if (extras["springBoneCollider"] is JsonObject c)
        {
            // Each missing value has a default, but an unknown direction or bound makes Enum.Parse
            // throw, and the names are case-sensitive.
            read.Collider = new ModelCollider(
                ReadVector(c["center"]) ?? Vector3.Zero,
                c["radius"]?.GetValue<float>() ?? 0.05f,
                c["height"]?.GetValue<float>() ?? 0,
                Enum.Parse<ColliderAxis>(c["direction"]?.GetValue<string>() ?? "Y"),
                Enum.Parse<ColliderBound>(c["bound"]?.GetValue<string>() ?? "Outside"));
        }
        if (extras["springBone"] is JsonObject s)
        {
            var names = s["colliders"] is JsonArray list ? list.Select(n => n?.GetValue<string>()).ToArray() : [];
            // Names are looked up among all nodes of the file, so a collider may come later in the
            // tree than its spring bone. The first node of a name wins, and a name without a node
            // gives -1 and is dropped.
            var colliders = names
                .Select(name => gltf.LogicalNodes.FirstOrDefault(n => n.Name == name)?.LogicalIndex ?? -1)
                .Where(i => i >= 0)
                .ToArray();
            read.Spring = new ModelSpring(
                s["stiffness"]?.GetValue<float>() ?? 1f,
                s["drag"]?.GetValue<float>() ?? 0.4f,
                ReadVector(s["gravity"]) ?? new Vector3(0, -0.5f, 0),
                s["hitRadius"]?.GetValue<float>() ?? 0.02f,
                colliders);
        }
    }

    /// <summary>
    /// Gives null for a missing node or a wrong length, so the caller's default applies: a gravity
    /// of [0, -1] becomes (0, -0.5, 0).
    /// </summary>
    private static Vector3? ReadVector(JsonNode? node) =>
        node is JsonArray { Count: 3 } a ? new Vector3(a[0]!.GetValue<float>(), a[1]!.GetValue<float>(), a[2]!.GetValue<float>()) : null;

    /// <summary>
    /// On null the caller sets nothing, so the material keeps what it had for that colour.
    /// </summary>
    private static Color? ReadColor(JsonNode? node) =>
        node is JsonArray { Count: 4 } a ? new Color(a[0]!.GetValue<float>(), a[1]!.GetValue<float>(), a[2]!.GetValue<float>(), a[3]!.GetValue<float>()) : null;

    private static Color ToColor(Vector4 v) => new(v.X, v.Y, v.Z, v.W);
}
