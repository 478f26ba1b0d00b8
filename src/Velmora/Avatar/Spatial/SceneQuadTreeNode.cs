using System.Numerics;
using Velmora.Engine;

namespace Velmora.Spatial;

/// <summary>One square of the scene quadtree on the XZ plane, with the entries placed in it.</summary>
public sealed class SceneQuadTreeNode
{
    public SceneQuadTreeNode(SceneQuadTreeNode? parent, int id, int depth, Vector3 center, float length, float looseFactor)
    {
        Parent = parent;
        ID = id;
        Depth = depth;
        Center = center;
        Length = length;
        LooseFactor = looseFactor;
        AABB = new Rect(center.X - length / 2, center.Z - length / 2, length, length);
    }

    public SceneQuadTreeNode? Parent;

    /// <summary>The four children by child index; all empty at the last level.</summary>
    public SceneQuadTreeNode?[] Children = new SceneQuadTreeNode?[4];

    /// <summary>Its child index under its parent, 0 for the root.</summary>
    public int ID;

    public List<SceneObject> NodeList = [];

    /// <summary>Side of the square.</summary>
    public float Length;

    public float LooseFactor;

    /// <summary>0 at the root.</summary>
    public int Depth;

    public Vector3 Center;

    /// <summary>Entries in this node and below.</summary>
    public int SubtreeObjCount;

    /// <summary>The square as a rectangle of x and z.</summary>
    public Rect AABB;
}
