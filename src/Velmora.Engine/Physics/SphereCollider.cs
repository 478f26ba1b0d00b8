/*
 * Keeps a ball in local terms and answers casts, closest-point and segment queries against a
 * world-space copy of it. Place derives that copy from the object's matrix, and the queries read
 * only the copy, so they are right only once Place has run for the current matrix. Setting the
 * centre or radius calls Reshape.
 */
using System.Numerics;

namespace Velmora.Engine;

/// <summary>A ball around <see cref="Center"/>; the radius grows with the object's largest scale.</summary>
public sealed class SphereCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;
    private Vector3 _worldCenter;
    private float _worldRadius;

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

    private protected override Bounds Place(in Matrix4x4 localToWorld)
    {
        var scale = Geometry.AxisScale(localToWorld);
        _worldCenter = Vector3.Transform(_center, localToWorld);
        // One factor for all axes keeps the shape a ball: radius 0.5 at scale (1, 2, 3) gives 1.5.
        _worldRadius = _radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
        return new Bounds(_worldCenter - new Vector3(_worldRadius), _worldCenter + new Vector3(_worldRadius));
    }

    internal override bool Cast(Vector3 origin, Vector3 direction, float radius, float maxDistance, out float distance, out Vector3 normal)
    {
        // Sweeping a ball equals casting a ray at a ball grown by the swept radius: 1 and 0.5 make
        // 1.5.
        bool hit = Geometry.RaySphere(origin, direction, _worldCenter, _worldRadius + radius, maxDistance, out distance);
        // Runs from the collider's centre to the swept ball's centre at contact; meaningful only
        // on a hit.
        normal = Vector3.Normalize(origin + direction * distance - _worldCenter);
        return hit;
    }

    public override Vector3 ClosestPoint(Vector3 point)
    {
        var away = point - _worldCenter;
        float length = away.Length();
        // Points inside come back unchanged, which also keeps a point at the centre from dividing
        // by zero.
        return length <= _worldRadius ? point : _worldCenter + away / length * _worldRadius;
    }

    internal override int SegmentContacts(Vector3 a, Vector3 b, float reach, Span<Contact> into)
    {
        var onSegment = Geometry.ClosestOnSegment(_worldCenter, a, b);
        var away = onSegment - _worldCenter;
        float length = away.Length();
        // Negative when the segment enters the ball: 0.3 from the centre of a ball of radius 0.5
        // gives -0.2.
        float distance = length - _worldRadius;
        if (distance >= reach || into.IsEmpty)
        {
            return 0;
        }
        // A segment through the centre has no outward direction, so up stands in.
        var normal = length > Geometry.Epsilon ? away / length : Vector3.UnitY;
        into[0] = new Contact(distance, normal, _worldCenter + normal * _worldRadius);
        return 1;
    }
}
