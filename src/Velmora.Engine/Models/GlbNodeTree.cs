using System.Buffers.Binary;
using System.Text.Json;

namespace Velmora.Engine;

/// <summary>
/// Checks the node tree of a glTF binary before the glTF library reads it, in one pass over the
/// nodes and without recursion: every child index names a node, no node has two parents or is its
/// own ancestor, a scene lists only top nodes, and no chain is deeper than <see cref="MaxDepth"/>.
/// The library's own check of the same is quadratic and recursive, so a file of thousands of
/// nested nodes would take minutes or end the process; after this check it is skipped.
/// </summary>
internal static class GlbNodeTree
{
    /// <summary>Deepest node chain read: far beyond any skeleton, well within what the scene tree handles.</summary>
    public const int MaxDepth = 256;

    private const uint Magic = 0x46546C67; // "glTF"
    private const uint JsonChunk = 0x4E4F534A; // "JSON"

    /// <summary>Throws <see cref="InvalidDataException"/> saying what is wrong with the file's node tree.</summary>
    public static void Check(string file)
    {
        using var document = JsonDocument.Parse(ReadJson(file));
        var root = document.RootElement;
        var children = ReadChildren(root);
        var parent = new int[children.Length];
        Array.Fill(parent, -1);
        for (int node = 0; node < children.Length; node++)
        {
            foreach (int child in children[node])
            {
                if (child < 0 || child >= children.Length)
                {
                    throw new InvalidDataException($"Node {node} names child {child}, which is not a node.");
                }
                if (child == node)
                {
                    throw new InvalidDataException($"Node {node} names itself as its child.");
                }
                if (parent[child] >= 0)
                {
                    throw new InvalidDataException($"Node {child} has more than one parent.");
                }
                parent[child] = node;
            }
        }
        CheckScenes(root, parent);
        CheckDepth(children, parent);
    }

    private static byte[] ReadJson(string file)
    {
        using var stream = File.OpenRead(file);
        Span<byte> header = stackalloc byte[20];
        stream.ReadExactly(header);
        if (BinaryPrimitives.ReadUInt32LittleEndian(header) != Magic || BinaryPrimitives.ReadUInt32LittleEndian(header[16..]) != JsonChunk)
        {
            throw new InvalidDataException("The file is not a glTF binary.");
        }
        uint length = BinaryPrimitives.ReadUInt32LittleEndian(header[12..]);
        if (length > stream.Length - stream.Position)
        {
            throw new InvalidDataException("The file's JSON chunk runs past its end.");
        }
        var json = new byte[length];
        stream.ReadExactly(json);
        return json;
    }

    private static int[][] ReadChildren(JsonElement root)
    {
        if (!root.TryGetProperty("nodes", out var nodes))
        {
            return [];
        }
        if (nodes.ValueKind != JsonValueKind.Array)
        {
            throw new InvalidDataException("\"nodes\" is not an array.");
        }
        var children = new int[nodes.GetArrayLength()][];
        int index = 0;
        foreach (var node in nodes.EnumerateArray())
        {
            children[index] = node.ValueKind == JsonValueKind.Object && node.TryGetProperty("children", out var list)
                ? Indices(list, $"Node {index}'s \"children\"")
                : [];
            index++;
        }
        return children;
    }

    private static void CheckScenes(JsonElement root, int[] parent)
    {
        if (!root.TryGetProperty("scenes", out var scenes) || scenes.ValueKind != JsonValueKind.Array)
        {
            return;
        }
        foreach (var scene in scenes.EnumerateArray())
        {
            if (scene.ValueKind != JsonValueKind.Object || !scene.TryGetProperty("nodes", out var list))
            {
                continue;
            }
            foreach (int node in Indices(list, "A scene's \"nodes\""))
            {
                if (node < 0 || node >= parent.Length)
                {
                    throw new InvalidDataException($"A scene names node {node}, which is not a node.");
                }
                if (parent[node] >= 0)
                {
                    throw new InvalidDataException($"A scene names node {node}, which is a child of node {parent[node]}.");
                }
            }
        }
    }

    // Walks down from every top node with a stack of its own; a node never reached hangs in a cycle.
    private static void CheckDepth(int[][] children, int[] parent)
    {
        var depth = new int[children.Length];
        var pending = new Stack<int>();
        int reached = 0;
        for (int node = 0; node < parent.Length; node++)
        {
            if (parent[node] < 0)
            {
                depth[node] = 1;
                pending.Push(node);
            }
        }
        while (pending.TryPop(out int node))
        {
            reached++;
            if (depth[node] > MaxDepth)
            {
                throw new InvalidDataException($"The node tree is deeper than {MaxDepth} levels; it is not read.");
            }
            foreach (int child in children[node])
            {
                depth[child] = depth[node] + 1;
                pending.Push(child);
            }
        }
        if (reached < children.Length)
        {
            throw new InvalidDataException("Some nodes are their own ancestors.");
        }
    }

    private static int[] Indices(JsonElement list, string what)
    {
        if (list.ValueKind != JsonValueKind.Array)
        {
            throw new InvalidDataException($"{what} is not an array.");
        }
        var indices = new int[list.GetArrayLength()];
        int at = 0;
        foreach (var item in list.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number || !item.TryGetInt32(out indices[at]))
            {
                throw new InvalidDataException($"{what} holds {item.GetRawText()}, which is not an index.");
            }
            at++;
        }
        return indices;
    }
}
