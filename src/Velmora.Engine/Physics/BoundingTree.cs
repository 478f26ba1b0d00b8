using System.Numerics;

namespace Velmora.Engine;

/// <summary>
/// A bounding-volume tree over colliders' world boxes, built top down by halving the longest axis at
/// the median. It is rebuilt whole rather than updated: a collider that moves leaves it (it is marked
/// and skipped) and waits in the physics' short list of moving colliders until the next build.
/// Arrays are kept between builds, so building allocates only when the tree grows.
/// </summary>
internal sealed class BoundingTree
{
    private const int LeafSize = 4;

    private Bounds[] _nodeBounds = [];
    // For a leaf, the first item; for an inner node, the index of its left child (the right follows the left's subtree).
    private int[] _nodeStart = [];
    private int[] _nodeCount = [];
    private int[] _nodeRight = [];
    private Collider[] _items = [];
    private float[] _keys = [];
    private int _nodes;

    public int ItemCount { get; private set; }

    public void Build(List<Collider> colliders)
    {
        ItemCount = colliders.Count;
        if (_items.Length < ItemCount)
        {
            int size = Math.Max(ItemCount, _items.Length * 2);
            _items = new Collider[size];
            _keys = new float[size];
            int nodes = 2 * size;
            _nodeBounds = new Bounds[nodes];
            _nodeStart = new int[nodes];
            _nodeCount = new int[nodes];
            _nodeRight = new int[nodes];
        }
        colliders.CopyTo(_items);
        Array.Clear(_items, ItemCount, _items.Length - ItemCount);
        _nodes = 0;
        if (ItemCount > 0)
        {
            BuildNode(0, ItemCount);
        }
        for (int i = 0; i < ItemCount; i++)
        {
            _items[i].TreeSlot = i;
        }
    }

    private int BuildNode(int start, int count)
    {
        int node = _nodes++;
        var bounds = _items[start].Bounds;
        var centerMin = bounds.Center;
        var centerMax = centerMin;
        for (int i = start; i < start + count; i++)
        {
            var b = _items[i].Bounds;
            bounds = new Bounds(Vector3.Min(bounds.Min, b.Min), Vector3.Max(bounds.Max, b.Max));
            centerMin = Vector3.Min(centerMin, b.Center);
            centerMax = Vector3.Max(centerMax, b.Center);
        }
        _nodeBounds[node] = bounds;
        if (count <= LeafSize)
        {
            _nodeStart[node] = start;
            _nodeCount[node] = count;
            return node;
        }
        var spread = centerMax - centerMin;
        int axis = spread.X >= spread.Y && spread.X >= spread.Z ? 0 : spread.Y >= spread.Z ? 1 : 2;
        for (int i = start; i < start + count; i++)
        {
            _keys[i] = _items[i].Bounds.Center[axis];
        }
        Array.Sort(_keys, _items, start, count);
        int half = count / 2;
        _nodeCount[node] = 0;
        _nodeStart[node] = BuildNode(start, half);
        _nodeRight[node] = BuildNode(start + half, count - half);
        return node;
    }

    /// <summary>Marks a collider as out of the tree; the walk passes over it from now on.</summary>
    public void Remove(Collider collider)
    {
        if (collider.TreeSlot >= 0)
        {
            _items[collider.TreeSlot] = null!;
            collider.TreeSlot = -1;
        }
    }

    /// <summary>Adds to <paramref name="visit"/>'s collectors every collider in the tree whose box the ray meets within the distance.</summary>
    public void WalkRay<TVisitor>(Vector3 origin, Vector3 direction, float radius, ref float maxDistance, ref TVisitor visitor)
        where TVisitor : struct, IColliderVisitor
    {
        if (ItemCount == 0)
        {
            return;
        }
        var inverse = new Vector3(1f / direction.X, 1f / direction.Y, 1f / direction.Z);
        Span<int> stack = stackalloc int[64];
        int top = 0;
        stack[top++] = 0;
        while (top > 0)
        {
            int node = stack[--top];
            if (!Geometry.RayHitsBounds(origin, inverse, Geometry.Grow(_nodeBounds[node], radius), maxDistance))
            {
                continue;
            }
            int count = _nodeCount[node];
            if (count > 0)
            {
                for (int i = _nodeStart[node]; i < _nodeStart[node] + count; i++)
                {
                    if (_items[i] is { } collider)
                    {
                        visitor.Visit(collider, ref maxDistance);
                    }
                }
                continue;
            }
            stack[top++] = _nodeRight[node];
            stack[top++] = _nodeStart[node];
        }
    }

    /// <summary>Visits every collider in the tree whose box overlaps <paramref name="box"/>.</summary>
    public void WalkBox<TVisitor>(Bounds box, ref TVisitor visitor)
        where TVisitor : struct, IColliderVisitor
    {
        if (ItemCount == 0)
        {
            return;
        }
        float unused = 0;
        Span<int> stack = stackalloc int[64];
        int top = 0;
        stack[top++] = 0;
        while (top > 0)
        {
            int node = stack[--top];
            if (!Geometry.Overlap(_nodeBounds[node], box))
            {
                continue;
            }
            int count = _nodeCount[node];
            if (count > 0)
            {
                for (int i = _nodeStart[node]; i < _nodeStart[node] + count; i++)
                {
                    if (_items[i] is { } collider && Geometry.Overlap(collider.Bounds, box))
                    {
                        visitor.Visit(collider, ref unused);
                    }
                }
                continue;
            }
            stack[top++] = _nodeRight[node];
            stack[top++] = _nodeStart[node];
        }
    }
}

/// <summary>What a walk of the colliders does with each candidate; a struct so walks allocate nothing.</summary>
internal interface IColliderVisitor
{
    /// <summary>Tests one candidate; a nearest-hit search shortens <paramref name="maxDistance"/>.</summary>
    void Visit(Collider collider, ref float maxDistance);
}
