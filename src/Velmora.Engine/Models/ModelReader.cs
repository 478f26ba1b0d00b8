/*
 * Turns one binary glTF file into an engine model tree. Read checks the node depth, loads the
 * file, converts the materials and then walks the scene's nodes recursively, turning meshes into
 * engine meshes on the way. Two collections made in Read are handed down: the set of unrecognised
 * images, filled during loading and consulted when textures are read, and a cache that lets nodes
 * share a mesh. Nodes, joints and colliders refer to one another by the file's logical node index,
 * so those numbers must pass through unchanged.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using SharpGLTF.Memory;
using SharpGLTF.Schema2;
using GltfImage = SharpGLTF.Schema2.Image;
using GltfMaterial = SharpGLTF.Schema2.Material;
using GltfMesh = SharpGLTF.Schema2.Mesh;
using GltfNode = SharpGLTF.Schema2.Node;
using GltfTexture = SharpGLTF.Schema2.Texture;

namespace Velmora.Engine;

/// <summary>
/// Reads glTF 2.0 binaries (".glb") into <see cref="Model"/>s: nodes, triangle meshes with normals,
/// texture coordinates and bone weights, skins, materials with their base colour texture (PNG or
/// JPEG). Two node extras carry what glTF has no word for: "springBone" (stiffness, drag, gravity,
/// hitRadius and the names of its collider nodes) and "springBoneCollider" (center, radius, height,
/// direction, bound). A material's extras may give "shadeColor" and "specColor" as [r, g, b, a].
/// A texture that cannot be read and a bad extras value are logged and left out, costing only their
/// own material or value. A node tree deeper than <see cref="GlbNodeTree.MaxDepth"/> fails the file.
/// </summary>
public sealed class ModelReader : IAssetReader
{
    // Stands in for a picture the glTF library does not recognise, which would otherwise fail the file.
    private static readonly byte[] _blankPng = TextureEncoder.EncodeToPng(Texture.White);

    public Type AssetType => typeof(Model);

    public IReadOnlyList<string> Extensions { get; } = [".glb"];

    /// <summary>
    /// Read keeps its working state in locals and hands it to static helpers, so two reads share
    /// nothing but the blank picture's bytes.
    /// </summary>
    public bool ReadsOffMainThread => true;

    public Asset Read(string file)
    {
        string model = Path.GetFileNameWithoutExtension(file);
        // Filled by the image callback while the file loads, so materials can only be read after
        // Load has returned.
        var unknownImages = new HashSet<int>();
        // Must come before Load and ReadNode: the library's own check is switched off below, and
        // ReadNode calls itself once per level of the tree.
        GlbNodeTree.Check(file);
        var gltf = ModelRoot.Load(file, new ReadSettings
        {
            ImageDecoder = image => NoteUnknownImage(image, unknownImages),
            // The library's checks include a quadratic, recursive one of the node tree, done above instead.
            Validation = SharpGLTF.Validation.ValidationMode.Skip,
        });
        // Kept in the file's order, one entry per material, because ReadNode picks from this array
        // by the material's logical index.
        var materials = gltf.LogicalMaterials.Select(m => ReadMaterial(m, model, unknownImages)).ToArray();
        // The skin is part of the key because bind poses are stored in the engine mesh: one mesh
        // used under two skins gives two entries, while nodes with the same pair share one.
        var meshes = new Dictionary<(int Mesh, int Skin), Engine.Mesh>();
        var scene = gltf.DefaultScene ?? throw new InvalidDataException("The file has no scene.");
        var tops = scene.VisualChildren.ToList();
        ModelNode root;
        // A single top node becomes the root itself. With none or several, a root named after the
        // file holds them, and its index of -1 can't match a node of the file.
        if (tops.Count == 1)
        {
            root = ReadNode(tops[0], gltf, model, materials, meshes);
        }
        else
        {
            root = new ModelNode(-1, model);
            root.Children.AddRange(tops.Select(n => ReadNode(n, gltf, model, materials, meshes)));
        }
        return new Model(root, materials);
    }

    /// <summary>
    /// Called by the library for an image as it loads. The index has to be recorded because, after
    /// the swap, the content is a valid PNG and would pass for the model's own picture.
    /// </summary>
    private static bool NoteUnknownImage(GltfImage image, HashSet<int> unknown)
    {
        if (!image.Content.IsValid)
        {
            unknown.Add(image.LogicalIndex);
            image.Content = new MemoryImage(_blankPng);
        }
        // True for a recognised image too, which tells the library that the image is accepted.
        return true;
    }

    private static ModelNode ReadNode(GltfNode node, ModelRoot gltf, string model, Engine.Material[] materials, Dictionary<(int, int), Engine.Mesh> meshes)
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
            // -1 stands for no skin; logical indices start at 0, so it can't clash with a real
            // one.
            int skinIndex = node.Skin?.LogicalIndex ?? -1;
            if (!meshes.TryGetValue((mesh.LogicalIndex, skinIndex), out var engineMesh))
            {
                engineMesh = ReadMesh(mesh, node.Skin);
                meshes[(mesh.LogicalIndex, skinIndex)] = engineMesh;
            }
            read.Mesh = engineMesh;
            // Uses the same filter and order as ReadMesh, so material i belongs to submesh i. With
            // primitives triangles, lines, triangles, both lists have two entries; changing the
            // filter in one place only would shift the materials.
            read.Materials = [.. mesh.Primitives.Where(IsTriangles).Select(p => p.Material is null ? new Engine.Material("Default") : materials[p.Material.LogicalIndex])];
            if (node.Skin is { } skin)
            {
                // A vertex's joint number is a position in this list, and the value there is the
                // node's logical index. Without a named skeleton node, the first joint serves as
                // the root.
                var joints = Enumerable.Range(0, skin.JointsCount).Select(i => skin.Joints[i].LogicalIndex).ToArray();
                read.Skin = new ModelSkin(joints, skin.Skeleton?.LogicalIndex ?? joints[0]);
            }
        }
        ReadExtras(node, gltf, read, $"Model '{model}', node '{read.Name}'");
        foreach (var child in node.VisualChildren)
        {
            read.Children.Add(ReadNode(child, gltf, model, materials, meshes));
        }
        return read;
    }

    /// <summary>
    /// Only plain triangle lists count; strips, fans, lines and points are passed over.
    /// </summary>
    private static bool IsTriangles(MeshPrimitive p) => p.DrawPrimitiveType == PrimitiveType.TRIANGLES;

    private static Engine.Mesh ReadMesh(GltfMesh mesh, Skin? skin)
    {
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var weights = new List<BoneWeight>();
        var subMeshes = new List<int[]>();
        foreach (var primitive in mesh.Primitives.Where(IsTriangles))
        {
            // The primitives' vertices go into shared lists, so each primitive's indices are moved
            // up by the vertices already there: after a first primitive of 4 vertices, index 0 of
            // the second becomes 4.
            int start = vertices.Count;
            var positions = primitive.GetVertexAccessor("POSITION")?.AsVector3Array() ?? throw new InvalidDataException($"Mesh '{mesh.Name}' has a primitive without positions.");
            vertices.AddRange(positions);
            var primitiveNormals = primitive.GetVertexAccessor("NORMAL")?.AsVector3Array();
            // The vertex lists must stay equally long, so a primitive without normals gets one
            // upward normal per position; missing texture coordinates are likewise filled with
            // zeros.
            normals.AddRange(primitiveNormals is null ? Enumerable.Repeat(Vector3.UnitY, positions.Count) : primitiveNormals);
            var texCoords = primitive.GetVertexAccessor("TEXCOORD_0")?.AsVector2Array();
            // glTF counts v from the top of the image, the engine from the bottom.
            uvs.AddRange(texCoords is null ? new Vector2[positions.Count] : texCoords.Select(t => new Vector2(t.X, 1 - t.Y)));
            var joints = primitive.GetVertexAccessor("JOINTS_0")?.AsVector4Array();
            var jointWeights = primitive.GetVertexAccessor("WEIGHTS_0")?.AsVector4Array();
            for (int i = 0; i < positions.Count; i++)
            {
                // The accessor gives joint numbers as floats, hence the casts. A primitive without
                // joints or weights still adds an entry per vertex, which keeps the list in step
                // with the positions.
                weights.Add(joints is null || jointWeights is null
                    ? new BoneWeight(0, 0)
                    : new BoneWeight((int)joints[i].X, jointWeights[i].X, (int)joints[i].Y, jointWeights[i].Y, (int)joints[i].Z, jointWeights[i].Z, (int)joints[i].W, jointWeights[i].W));
            }
            subMeshes.Add([.. primitive.GetTriangleIndices().SelectMany(t => new[] { t.A + start, t.B + start, t.C + start })]);
        }
        // Reached when every primitive was filtered out, such as a mesh made only of lines. Unlike
        // a bad texture, this fails the whole file.
        if (subMeshes.Count == 0)
        {
            throw new InvalidDataException($"Mesh '{mesh.Name}' has no triangles.");
        }
        // In the skin's joint order, matching both the vertices' joint numbers and the joint list
        // made in ReadNode.
        Matrix4x4[]? bindPoses = skin is null ? null : [.. Enumerable.Range(0, skin.JointsCount).Select(i => skin.InverseBindMatrices[i])];
        return new Engine.Mesh([.. vertices], [.. normals], [.. subMeshes], [.. uvs], skin is null ? null : [.. weights], bindPoses)
        {
            Name = mesh.Name ?? "Mesh",
        };
    }

    private static Engine.Material ReadMaterial(GltfMaterial source, string model, HashSet<int> unknownImages)
    {
        var material = new Engine.Material(source.Name ?? "Material");
        string owner = $"Model '{model}', material '{material.MaterialName}'";
        if (source.FindChannel("BaseColor") is { } baseColor)
        {
            material.Color = ToColor(baseColor.Color);
            if (baseColor.Texture is { } texture)
            {
                material.MainTexture = ReadTexture(texture, material.MaterialName, owner, unknownImages);
            }
        }
        if (source.FindChannel("MetallicRoughness") is { } metallic)
        {
            material.SetFloat("_Metallic", metallic.GetFactor("MetallicFactor"));
        }
        // Only BLEND changes the queue and tag; opaque and masked materials keep what the new
        // material came with.
        if (source.Alpha == AlphaMode.BLEND)
        {
            material.RenderQueue = 3000;
            material.SetOverrideTag("RenderType", "Transparent");
        }
        if (source.Extras is JsonObject json)
        {
            var extras = new ModelExtras(json, owner);
            // Null covers both a missing and a bad value, and then the property is not set at all.
            if (extras.Color("shadeColor") is { } shade)
            {
                material.SetColor("_ShadeColor", shade);
            }
            if (extras.Color("specColor") is { } spec)
            {
                material.SetColor("_SpecColor", spec);
            }
        }
        return material;
    }

    // The first of the texture's images that decodes, its primary one before its fallback; with none
    // the material is drawn in its colour alone.
    private static Texture? ReadTexture(GltfTexture texture, string name, string owner, HashSet<int> unknownImages)
    {
        // Logged only if no image can be used; when the primary fails but the fallback decodes,
        // the problem goes unreported.
        var problems = new List<string>();
        foreach (var image in new[] { texture.PrimaryImage, texture.FallbackImage }.OfType<GltfImage>().Distinct())
        {
            var content = image.Content;
            try
            {
                // Must be tested before IsPng, since such an image now holds the blank PNG and
                // would decode without complaint.
                if (unknownImages.Contains(image.LogicalIndex))
                {
                    problems.Add($"image {image.LogicalIndex} is in a format that is not known");
                }
                else if (content.IsPng)
                {
                    return Texture.FromPng(image.Name ?? name, content.Content.ToArray());
                }
                else if (content.IsJpg)
                {
                    return TextureDecoder.Decode(image.Name ?? name, content.Content.ToArray());
                }
                else
                {
                    problems.Add($"image {image.LogicalIndex} is {content.MimeType}");
                }
            }
            catch (Exception e) when (e is InvalidDataException or InvalidOperationException or ArgumentException or IndexOutOfRangeException)
            {
                // The loop goes on to the next image. Exceptions of kinds not listed in the filter
                // leave this method and fail the read.
                problems.Add($"image {image.LogicalIndex} cannot be decoded ({e.Message})");
            }
        }
        string why = problems.Count == 0 ? "it names no image" : string.Join(" and ", problems);
        EngineLog.Warning($"{owner}: the base colour texture is left out, as {why}; PNG and JPEG pictures are read.");
        return null;
    }

    private static void ReadExtras(GltfNode node, ModelRoot gltf, ModelNode read, string owner)
    {
        if (node.Extras is not JsonObject extras)
        {
            return;
        }
        // The key's presence is what makes a collider: an empty object gives one with all
        // fallbacks, such as radius 0.05, while a value that is not an object is skipped without a
        // log.
        if (extras["springBoneCollider"] is JsonObject collider)
        {
            var c = new ModelExtras(collider, owner + ", springBoneCollider");
            read.Collider = new ModelCollider(
                c.Vector("center", Vector3.Zero),
                c.Float("radius", 0.05f),
                c.Float("height", 0),
                c.EnumValue("direction", ColliderAxis.Y),
                c.EnumValue("bound", ColliderBound.Outside));
        }
        if (extras["springBone"] is JsonObject spring)
        {
            var s = new ModelExtras(spring, owner + ", springBone");
            var colliders = new List<int>();
            foreach (string name in s.Names("colliders"))
            {
                // Searches all nodes of the file by their stored name, and the first match wins
                // when names repeat. A made-up name such as "Node5" is not found this way. The
                // index is kept, as the collider's own node may not have been read yet.
                if (gltf.LogicalNodes.FirstOrDefault(n => n.Name == name) is { } found)
                {
                    colliders.Add(found.LogicalIndex);
                }
                else
                {
                    s.Warn($"no node is named '{name}', so it is no collider");
                }
            }
            read.Spring = new ModelSpring(
                s.Float("stiffness", 1f),
                s.Float("drag", 0.4f),
                s.Vector("gravity", new Vector3(0, -0.5f, 0)),
                s.Float("hitRadius", 0.02f),
                [.. colliders]);
        }
    }

    private static Color ToColor(Vector4 v) => new(v.X, v.Y, v.Z, v.W);
}
