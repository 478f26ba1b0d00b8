/*
 * Writes minimal glTF binaries that hold only a scene and its nodes, and checks which node trees
 * load and with what error the others are refused. The JSON is put together as text, so it can
 * describe cycles, shared children and missing nodes. Write saves the file, Store opens an
 * AssetStore on the same folder, and a refused model comes back as null with the reason in the
 * captured log.
 */
using System.Buffers.Binary;
using System.Text;

namespace Velmora.Engine.Tests;

/// <summary>Model files whose node trees are huge, deep or not trees at all, written here as bare glTF binaries.</summary>
public sealed class ModelNodeTreeTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly TempFolder _folder = new();
    private readonly LogCapture _log;

    public ModelNodeTreeTests()
    {
        _host.Start();
        _log = new LogCapture(_host.World);
    }

    public void Dispose()
    {
        // The capture goes first, while the host's world that it listens to still exists.
        _log.Dispose();
        _folder.Dispose();
        _host.Dispose();
    }

    [Fact]
    public void Twenty_thousand_nested_nodes_fail_with_a_clear_error_and_a_chain_at_the_limit_loads()
    {
        int size = Write("deep", Chain(20_000), "[0]");
        // A link such as {"children":[12345]} takes about 21 characters with its comma, so 20,000
        // of them come to a little over 400,000 bytes. The range confirms that the whole chain was
        // written.
        Assert.InRange(size, 400_000, 500_000);
        Assert.Null(Store().Load<Model>("deep"));
        Assert.True(_log.Has(LogKind.Error, $"Packaged asset 'deep' could not be read: The node tree is deeper than {GlbNodeTree.MaxDepth} levels"), string.Join("\n", _log.Messages));

        Write("limit", Chain(GlbNodeTree.MaxDepth), "[0]");
        var top = Store().Load<Model>("limit")!.Instantiate();
        // Counting starts at 1 because the top object is itself the first node: a scene with a
        // single root gets no extra object above it.
        int depth = 1;
        for (var t = top.Transform; t.ChildCount > 0; t = t.GetChild(0))
        {
            depth++;
        }
        Assert.Equal(GlbNodeTree.MaxDepth, depth);

        // One node more than the limit is refused, so MaxDepth itself is the last depth that
        // loads.
        Write("over", Chain(GlbNodeTree.MaxDepth + 1), "[0]");
        Assert.Null(Store().Load<Model>("over"));
    }

    [Fact]
    public void Twenty_thousand_nodes_side_by_side_load()
    {
        const int Count = 20_000;
        var nodes = Enumerable.Range(0, Count).Select(i => $"{{\"name\":\"n{i}\"}}");
        Write("wide", $"[{string.Join(',', nodes)}]", $"[{string.Join(',', Enumerable.Range(0, Count))}]");

        var model = Store().Load<Model>("wide");
        Assert.True(model is not null, string.Join("\n", _log.Messages));
        var top = model.Instantiate();
        // With many roots in the scene, the instance is an added object that holds them all as
        // children. The name of the last child shows that their order was kept.
        Assert.Equal(Count, top.Transform.ChildCount);
        Assert.Equal("n19999", top.Transform.GetChild(Count - 1).SceneObject.Name);
    }

    /// <summary>
    /// Each case gives the node list, the scene's roots and the expected reason. In the first case
    /// the scene names only node 0, which has no link to the cycle of 1 and 2, so checking only
    /// what the scene reaches would miss it. The case name is also the file name.
    /// </summary>
    [Theory]
    [InlineData("cycle beside a top", """[{},{"children":[2]},{"children":[1]}]""", "[0]", "Some nodes are their own ancestors.")]
    [InlineData("cycle without a top", """[{"children":[1]},{"children":[0]}]""", "[]", "Some nodes are their own ancestors.")]
    [InlineData("two parents", """[{"children":[2]},{"children":[2]},{}]""", "[0,1]", "Node 2 has more than one parent.")]
    [InlineData("own child", """[{"children":[0]}]""", "[0]", "Node 0 names itself as its child.")]
    [InlineData("missing child", """[{"children":[5]}]""", "[0]", "Node 0 names child 5, which is not a node.")]
    [InlineData("bad index", """[{"children":["one"]}]""", "[0]", "Node 0's \"children\" holds \"one\", which is not an index.")]
    [InlineData("scene names a child", """[{"children":[1]},{}]""", "[1]", "A scene names node 1, which is a child of node 0.")]
    [InlineData("scene names no node", """[{}]""", "[3]", "A scene names node 3, which is not a node.")]
    public void A_node_tree_that_is_not_a_tree_fails_with_what_is_wrong(string name, string nodes, string scene, string error)
    {
        Write(name, nodes, scene);
        Assert.Null(Store().Load<Model>(name));
        Assert.True(_log.Has(LogKind.Error, $"Packaged asset '{name}' could not be read: {error}"), string.Join("\n", _log.Messages));
    }

    private AssetStore Store() => new(_host.World.Clock, _folder.Path);

    /// <summary>Nodes each holding the next as its only child.</summary>
    private static string Chain(int count) =>
        $"[{string.Join(',', Enumerable.Range(0, count).Select(i => i + 1 < count ? $"{{\"children\":[{i + 1}]}}" : "{}"))}]";

    /// <summary>A glTF binary with a JSON chunk only; returns its size.</summary>
    private int Write(string name, string nodes, string sceneNodes)
    {
        // With two dollar signs only doubled braces are filled in, so the single braces of the
        // JSON stand as they are.
        var text = new StringBuilder($$"""{"asset":{"version":"2.0"},"scene":0,"scenes":[{"nodes":{{sceneNodes}}}],"nodes":{{nodes}}}""");
        // Chunks in a glTF binary must be a multiple of four bytes long, and JSON is padded with
        // spaces. Counting characters is enough because the text passed in is plain ASCII, one
        // byte each.
        while (text.Length % 4 != 0)
        {
            text.Append(' ');
        }
        byte[] json = Encoding.UTF8.GetBytes(text.ToString());
        // The 20 bytes are a 12-byte file header (signature, version, total length) and an 8-byte
        // chunk header (length, type).
        var glb = new byte[20 + json.Length];
        BinaryPrimitives.WriteUInt32LittleEndian(glb, 0x46546C67);
        BinaryPrimitives.WriteUInt32LittleEndian(glb.AsSpan(4), 2);
        // The total length includes the 20 header bytes, while the chunk length below counts the
        // padded JSON alone.
        BinaryPrimitives.WriteUInt32LittleEndian(glb.AsSpan(8), (uint)glb.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(glb.AsSpan(12), (uint)json.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(glb.AsSpan(16), 0x4E4F534A);
        json.CopyTo(glb, 20);
        File.WriteAllBytes(Path.Combine(_folder.Path, name + ".glb"), glb);
        return glb.Length;
    }
}
