/*
 * Builds small glTF models with SharpGLTF, spoils a part of some, and checks what is logged and
 * what still loads. NewModel makes the model, a test may change its extras or hand Load a patch
 * for the saved bytes, and Load writes the file and reads it back through an AssetStore. Each test
 * has its own host, folder and LogCapture. The rule throughout is that a bad part costs a warning
 * and its own value, never the model.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text.Json.Nodes;
using SharpGLTF.Memory;
using SharpGLTF.Schema2;

namespace Velmora.Engine.Tests;

/// <summary>Model files written here, each with one triangle node per material, and what a bad part of one costs.</summary>
public sealed class ModelFileProblemTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly TempFolder _folder = new();
    private readonly LogCapture _log;

    public ModelFileProblemTests()
    {
        _host.Start();
        _log = new LogCapture(_host.World);
    }

    public void Dispose()
    {
        // The capture is released before the host whose world it listens to.
        _log.Dispose();
        _folder.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// The JPEG is 4 by 2 red pixels and the PNG 2 by 2 blue ones, so size and colour both tell
    /// which picture a material received. A single flat colour keeps the JPEG loss small enough to
    /// check.
    /// </summary>
    private static byte[] Picture(bool jpeg) =>
        jpeg
            ? TextureEncoder.EncodeToJpg(Texture.FromPixels("red", 4, 2, [.. Enumerable.Repeat<byte[]>([200, 40, 40, 255], 8).SelectMany(p => p)]))
            : TextureEncoder.EncodeToPng(Texture.FromPixels("blue", 2, 2, [.. Enumerable.Repeat<byte[]>([40, 40, 200, 255], 4).SelectMany(p => p)]));

    /// <summary>
    /// Each part becomes a material, a mesh and a node of the same name under "top", in the order
    /// given, so index 0 is the first part. A null picture leaves the material with its base colour
    /// alone.
    /// </summary>
    private static ModelRoot NewModel(params (string Material, byte[]? Picture)[] parts)
    {
        var model = ModelRoot.CreateModel();
        var top = model.UseScene("Scene").CreateNode("top");
        // Three corners of 12 bytes each, 36 in all, shared by the parts. No index list is
        // written, so the corners are used in order.
        byte[] triangle = MemoryMarshal.AsBytes(new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY }.AsSpan()).ToArray();
        foreach (var (name, picture) in parts)
        {
            var material = model.CreateMaterial(name);
            material.InitializePBRMetallicRoughness();
            var baseColor = material.FindChannel("BaseColor")!.Value;
            baseColor.Color = new Vector4(0.5f, 0.6f, 0.7f, 1);
            if (picture is not null)
            {
                baseColor.SetTexture(0, model.UseImage(new MemoryImage(picture)));
            }
            var positions = model.CreateAccessor();
            positions.SetVertexData(model.UseBufferView(triangle, 0, null, 0, BufferMode.ARRAY_BUFFER), 0, 3, new AttributeFormat(DimensionType.VEC3));
            var primitive = model.CreateMesh(name).CreatePrimitive();
            primitive.SetVertexAccessor("POSITION", positions);
            primitive.Material = material;
            // Only the primitive was kept above, so the mesh is reached through its LogicalParent.
            top.CreateNode(name).Mesh = primitive.LogicalParent;
        }
        return model;
    }

    /// <summary>
    /// The patch works on the finished file, which allows damage the glTF library would not write
    /// itself. The fixed name "m" is the one the expected log messages quote. If nothing loads, the
    /// captured log becomes the failure text.
    /// </summary>
    private Model Load(ModelRoot model, Func<byte[], byte[]>? patch = null)
    {
        string file = Path.Combine(_folder.Path, "m.glb");
        model.SaveGLB(file);
        if (patch is not null)
        {
            File.WriteAllBytes(file, patch(File.ReadAllBytes(file)));
        }
        var loaded = new AssetStore(_host.World.Clock, _folder.Path).Load<Model>("m");
        Assert.True(loaded is not null, string.Join("\n", _log.Messages));
        return loaded;
    }

    [Fact]
    public void A_jpeg_base_colour_texture_is_decoded_beside_a_png_one()
    {
        var model = Load(NewModel(("cloth", Picture(jpeg: true)), ("skin", Picture(jpeg: false))));

        var jpeg = model.Materials[0].MainTexture!;
        Assert.Equal((4, 2), (jpeg.Width, jpeg.Height));
        byte[] pixels = jpeg.ReadPixels();
        // JPEG is lossy: every pixel is near the red it was written as.
        for (int i = 0; i < pixels.Length; i += 4)
        {
            Assert.InRange(pixels[i], 190, 210);
            Assert.InRange(pixels[i + 1], 30, 50);
            Assert.InRange(pixels[i + 2], 30, 50);
        }
        // PNG is lossless, so the first byte, the red part of the first pixel, is exactly the 40
        // that was written.
        Assert.Equal(40, model.Materials[1].MainTexture!.ReadPixels()[0]);
        Assert.DoesNotContain(_log.Entries, e => e.Kind == LogKind.Warning);
    }

    [Theory]
    [InlineData("unknown format", "is in a format that is not known")]
    [InlineData("broken jpeg", "cannot be decoded")]
    public void A_texture_that_cannot_be_read_is_logged_and_costs_only_its_own_material(string kind, string reason)
    {
        // The broken picture keeps the first four bytes, the start marker and the marker of the
        // first segment. The next two, 0x11 0x11, are then read as a length of 4369, while only
        // 200 bytes follow.
        byte[] jpeg = Picture(jpeg: true);
        // The broken JPEG's first segment says it runs far past the end of the data. The glTF library
        // writes no picture it does not know, so that one is made by changing the file.
        byte[] picture = kind == "broken jpeg" ? [.. jpeg[..4], .. Enumerable.Repeat((byte)0x11, 200)] : jpeg;
        // Overwrites the first six bytes of the embedded JPEG with another format's signature. The
        // length does not change, so the offsets in the file still hold.
        Func<byte[], byte[]>? patch = kind == "unknown format" ? glb => Replace(glb, jpeg, "GIF89a"u8.ToArray()) : null;
        var model = Load(NewModel(("cloth", picture), ("skin", Picture(jpeg: false))), patch);

        Assert.Null(model.Materials[0].MainTexture);
        // The base colour is kept apart from the texture, so it survives when the texture is left
        // out.
        Assert.Equal(new Color(0.5f, 0.6f, 0.7f), model.Materials[0].Color);
        Assert.NotNull(model.Materials[1].MainTexture);
        Assert.True(_log.Has(LogKind.Warning, "Model 'm', material 'cloth': the base colour texture is left out"), string.Join("\n", _log.Messages));
        Assert.True(_log.Has(LogKind.Warning, reason), string.Join("\n", _log.Messages));
        Assert.Equal(2, model.Instantiate().Transform.ChildCount);
    }

    [Fact]
    public void A_bad_extras_value_is_logged_and_its_default_used_while_the_rest_of_the_model_stands()
    {
        var gltf = NewModel(("cloth", null), ("skin", null));
        // Good and bad values are mixed in each object, so the test shows that one bad value does
        // not take its neighbours with it. Here "shadeColor" has a word among its numbers, while
        // "specColor" is sound.
        gltf.LogicalMaterials[0].Extras = new JsonObject
        {
            ["shadeColor"] = new JsonArray(1, "red", 0, 1),
            ["specColor"] = new JsonArray(0.1f, 0.2f, 0.3f, 1),
        };
        var collider = gltf.LogicalNodes.Single(n => n.Name == "cloth");
        collider.Extras = new JsonObject
        {
            ["springBoneCollider"] = new JsonObject { ["radius"] = "big", ["height"] = 0.3f, ["direction"] = "Sideways", ["bound"] = "Inside" },
        };
        // Of the three collider entries, 7 is not a name, "cloth" is the node given a collider
        // above and "nobody" matches no node, so one collider should remain.
        gltf.LogicalNodes.Single(n => n.Name == "skin").Extras = new JsonObject
        {
            ["springBone"] = new JsonObject { ["stiffness"] = true, ["drag"] = 0.2f, ["gravity"] = new JsonArray(0, -1), ["colliders"] = new JsonArray(7, "cloth", "nobody") },
        };

        var top = Load(gltf).Instantiate();

        var c = top.GetComponentInChildren<SpringBoneCollider>()!;
        // The radius of 0.05 and the Y axis are defaults standing in for the bad values; the
        // height and the bound come from the file.
        Assert.Equal((0.05f, 0.3f, ColliderAxis.Y, ColliderBound.Inside), (c.Radius, c.Height, c.Direction, c.Bound));
        var spring = top.GetComponentInChildren<SpringBone>()!;
        // Stiffness 1 and gravity (0, -0.5, 0) are the defaults, and the drag of 0.2 is the
        // file's. Gravity with two numbers is dropped whole, not filled up.
        Assert.Equal((1f, 0.2f, new Vector3(0, -0.5f, 0)), (spring.Stiffness, spring.Drag, spring.Gravity));
        Assert.Same(c, Assert.Single(spring.Colliders));
        var material = top.GetComponentInChildren<MeshRenderer>()!.SharedMaterial!;
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f), material.GetColor("_SpecColor"));
        // The warnings are compared in order, so the order in which the loader reads the extras is
        // checked too: the material, the collider, then the spring bone with its collider names
        // before its numbers. Moving a read in the loader changes this list.
        Assert.Equal(
            [
                "Model 'm', material 'cloth': \"shadeColor\" is [1,\"red\",0,1], not four numbers; it is ignored.",
                "Model 'm', node 'cloth', springBoneCollider: \"radius\" is \"big\", not a number; it is ignored.",
                "Model 'm', node 'cloth', springBoneCollider: \"direction\" is \"Sideways\", not one of X, Y, Z; it is ignored.",
                "Model 'm', node 'skin', springBone: an entry of \"colliders\", 7, is not a name; it is ignored.",
                "Model 'm', node 'skin', springBone: no node is named 'nobody', so it is no collider.",
                "Model 'm', node 'skin', springBone: \"stiffness\" is true, not a number; it is ignored.",
                "Model 'm', node 'skin', springBone: \"gravity\" is [0,-1], not three numbers; it is ignored.",
            ],
            _log.Entries.Where(e => e.Kind == LogKind.Warning).Select(e => e.Text));
    }

    private static byte[] Replace(byte[] file, byte[] part, byte[] start)
    {
        // Finds the picture only if the library stored it byte for byte. The assertion keeps the
        // test from going on with a file that was never changed.
        int at = file.AsSpan().IndexOf(part);
        Assert.True(at >= 0);
        // Writes into the given array and returns that same array; the length stays as it was.
        start.CopyTo(file, at);
        return file;
    }
}
