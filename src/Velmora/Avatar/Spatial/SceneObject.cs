using Velmora.Engine;

namespace Velmora.Spatial;

/// <summary>An entry of the scene quadtree: a scene object, its box collider and the node that holds it.</summary>
public sealed class SceneObject(int id, Velmora.Engine.SceneObject target)
{
    public int __id = id;

    /// <summary>The node that holds the entry; null until it is placed.</summary>
    public SceneQuadTreeNode? QuadNode;

    public Velmora.Engine.SceneObject Target = target;

    /// <summary>The first box collider under the object (inactive ones included), or null.</summary>
    public BoxCollider? BoxCollider = target.GetComponentInChildren<BoxCollider>(includeInactive: true);
}
