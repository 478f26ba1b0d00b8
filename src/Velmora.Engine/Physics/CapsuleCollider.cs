/*
 * Holds a capsule's settings in object space and leaves the geometry to a CapsuleShape. Place
 * turns the settings into the world-space shape, and casts, closest points and contacts are
 * answered from that stored shape.
 */
using System.Numerics;

namespace Velmora.Engine;

/// <summary>A capsule of <see cref="Height"/> (caps included) along one of the object's axes.</summary>
public sealed class CapsuleCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;
    private float _height = 2f;
    private int _direction = 1;
    /// <summary>
    /// Must not be made readonly: Place writes the ends and radius into it, and would then fill a
    /// copy that is thrown away.
    /// </summary>
    private CapsuleShape _shape;

    public Vector3 Center
    {
        get => _center;
        set
        {
            _center = value;
            Reshape();
        }
    }

    public float Radius
    {
        get => _radius;
        set
        {
            _radius = value;
            Reshape();
        }
    }

    public float Height
    {
        get => _height;
        set
        {
            _height = value;
            Reshape();
        }
    }

    /// <summary>The axis the capsule lies along: 0 = X, 1 = Y (the default), 2 = Z.</summary>
    public int Direction
    {
        get => _direction;
        set
        {
            // Checked before storing, since the shape uses the value as a vector index; a rejected
            // value leaves the collider as it was.
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            ArgumentOutOfRangeException.ThrowIfGreaterThan(value, 2);
            _direction = value;
            Reshape();
        }
    }

    private protected override Bounds Place(in Matrix4x4 localToWorld) => _shape.Place(localToWorld, _center, _radius, _height, _direction);

    internal override bool Cast(Vector3 origin, Vector3 direction, float radius, float maxDistance, out float distance, out Vector3 normal) =>
        _shape.Cast(origin, direction, radius, maxDistance, out distance, out normal);

    public override Vector3 ClosestPoint(Vector3 point) => _shape.ClosestPoint(point);

    internal override int SegmentContacts(Vector3 a, Vector3 b, float reach, Span<Contact> into) => _shape.SegmentContacts(a, b, reach, into);
}
