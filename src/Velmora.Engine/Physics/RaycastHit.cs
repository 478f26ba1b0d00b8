using System.Numerics;

namespace Velmora.Engine;

/// <summary>
/// Where a ray or swept sphere met a collider: the contact point on the collider, the surface normal
/// there (toward the cast) and the distance travelled along the cast. A cast that starts touching a
/// collider meets it at distance 0, at the cast's origin, with the normal against the cast's direction.
/// </summary>
public readonly record struct RaycastHit(Vector3 Point, Vector3 Normal, float Distance, Collider Collider)
{
    public SceneObject SceneObject => Collider.SceneObject;

    public Transform Transform => Collider.Transform;
}

/// <summary>Whether a query finds trigger colliders.</summary>
public enum QueryTriggers
{
    /// <summary>Triggers are found like any collider.</summary>
    Collide,

    /// <summary>Triggers are passed over.</summary>
    Ignore,
}
