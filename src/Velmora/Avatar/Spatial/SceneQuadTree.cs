using System.Numerics;
using Velmora.Engine;

namespace Velmora.Spatial;

/// <summary>
/// A loose quadtree of scene objects on the XZ plane. An entry's depth follows its size: the smaller
/// it is beside the tree, the deeper it goes, down to the last level. Entries without a box collider
/// stay at the root.
/// </summary>
public sealed class SceneQuadTree
{
    /// <summary>Child directions by child index.</summary>
    public static readonly Vector3[] QuadDirs = [new(-1, 0, -1), new(1, 0, -1), new(-1, 0, 1), new(1, 0, 1)];

    /// <summary>Drawing colour by depth.</summary>
    public static readonly Color[] DepthColors =
    [
        new(1, 0, 0), new(0, 0, 1), new(0, 0, 0), new(1, 1, 1), new(1, 0.92f, 0.016f), new(0, 1, 1),
    ];

    /// <summary>Number of levels, the root's included.</summary>
    public int MaxDepth;

    public float LooseFactor;

    public SceneQuadTreeNode? TreeRoot;

    public Vector3 Center;

    /// <summary>Side of the root square.</summary>
    public float Length;

    /// <summary>Builds the tree of <paramref name="maxDepth"/> levels over the square of side <paramref name="length"/> round <paramref name="center"/>.</summary>
    public void Initialize(int maxDepth, float looseFactor, Vector3 center, float length)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxDepth, 1);
        MaxDepth = maxDepth;
        LooseFactor = looseFactor;
        Center = center;
        Length = length;
        TreeRoot = Build(null, 0, 0, center, length);
    }

    private SceneQuadTreeNode Build(SceneQuadTreeNode? parent, int id, int depth, Vector3 center, float length)
    {
        var node = new SceneQuadTreeNode(parent, id, depth, center, length, LooseFactor);
        if (depth + 1 != MaxDepth)
        {
            for (int i = 0; i < 4; i++)
            {
                node.Children[i] = Build(node, i, depth + 1, center + QuadDirs[i] * length / 4, length / 2);
            }
        }
        return node;
    }

    /// <summary>Places the entry by its object's position at the depth of its size and returns the node.</summary>
    public SceneQuadTreeNode AddNode(SceneObject entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        var node = Find(entry, entry.Target.Transform.Position);
        Place(entry, node);
        return node;
    }

    /// <summary>Moves the entry to the node of its collider's centre when that is another node.</summary>
    public void UpdateNode(SceneObject entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        var position = BoundsOf(entry) is { } bounds ? bounds.Center : entry.Target.Transform.Position;
        var node = Find(entry, position);
        if (node == entry.QuadNode)
        {
            return;
        }
        if (entry.QuadNode is { } old)
        {
            old.NodeList.Remove(entry);
            Count(old, -1);
        }
        Place(entry, node);
    }

    /// <summary>Fills <paramref name="result"/> with the nodes holding entries whose squares overlap the entry's collider.</summary>
    public void GetAllIntersectSceneGos(SceneObject entry, List<SceneQuadTreeNode> result)
    {
        ArgumentNullException.ThrowIfNull(entry);
        ArgumentNullException.ThrowIfNull(result);
        result.Clear();
        if (BoundsOf(entry) is not { } bounds || TreeRoot is null)
        {
            return;
        }
        var area = new Rect(bounds.Min.X, bounds.Min.Z, bounds.Size.X, bounds.Size.Z);
        Collect(TreeRoot, area, result);
    }

    private static void Collect(SceneQuadTreeNode node, Rect area, List<SceneQuadTreeNode> result)
    {
        var r = node.AABB;
        if (r.X > area.XMax || area.X > r.XMax || r.Y > area.YMax || area.Y > r.YMax)
        {
            return;
        }
        if (node.NodeList.Count > 0)
        {
            result.Add(node);
        }
        foreach (var child in node.Children)
        {
            if (child is not null)
            {
                Collect(child, area, result);
            }
        }
    }

    /// <summary>Empties every node; the entries are no longer placed.</summary>
    public void ClearAllNodes()
    {
        if (TreeRoot is not null)
        {
            Clear(TreeRoot);
        }
    }

    private static void Clear(SceneQuadTreeNode node)
    {
        foreach (var entry in node.NodeList)
        {
            entry.QuadNode = null;
        }
        node.NodeList.Clear();
        node.SubtreeObjCount = 0;
        foreach (var child in node.Children)
        {
            if (child is not null)
            {
                Clear(child);
            }
        }
    }

    /// <summary>Outlines on the debug overlay every node with entries in or below it, in its depth's colour.</summary>
    public void DebugDraw(SceneQuadTreeNode? node)
    {
        if (node is null || node.SubtreeObjCount == 0)
        {
            return;
        }
        Velmora.Engine.DebugDraw.DrawWireCube(node.Center, new Vector3(node.Length, 1, node.Length), DepthColors[node.Depth % DepthColors.Length]);
        foreach (var child in node.Children)
        {
            DebugDraw(child);
        }
    }

    /// <summary>The depth for an entry of that size; the smallest sizes (0 too) go to the last level.</summary>
    private int DepthOf(float size)
    {
        double depth = Math.Floor(Math.Log2(LooseFactor * Length / size) - 1);
        // Clamped while still a double: a size of 0 gives infinity, which no integer holds.
        return double.IsNaN(depth) ? 0 : (int)Math.Clamp(depth, 0, MaxDepth - 1);
    }

    private SceneQuadTreeNode Find(SceneObject entry, Vector3 position)
    {
        var node = TreeRoot ?? throw new InvalidOperationException("the quadtree is not initialised");
        int depth = BoundsOf(entry) is { } bounds ? DepthOf(MathF.Max(bounds.Size.X, bounds.Size.Z)) : 0;
        for (int level = 0; level < depth; level++)
        {
            int index = (position.X > node.Center.X ? 1 : 0) + (position.Z > node.Center.Z ? 2 : 0);
            node = node.Children[index]!;
        }
        return node;
    }

    private static void Place(SceneObject entry, SceneQuadTreeNode node)
    {
        entry.QuadNode = node;
        node.NodeList.Add(entry);
        Count(node, 1);
    }

    private static void Count(SceneQuadTreeNode node, int change)
    {
        for (SceneQuadTreeNode? n = node; n is not null; n = n.Parent)
        {
            n.SubtreeObjCount += change;
        }
    }

    // The collider's bounds as they stand now.
    private static Bounds? BoundsOf(SceneObject entry)
    {
        if (Component.IsNullOrDestroyed(entry.BoxCollider))
        {
            return null;
        }
        entry.Target.World.Physics.SyncTransforms();
        return entry.BoxCollider!.Bounds;
    }
}
