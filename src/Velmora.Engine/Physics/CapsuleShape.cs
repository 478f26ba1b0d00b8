/*
 * Place fills the segment and radius from object-space settings, and the other methods only read
 * them. Each query reduces to the distance from the segment AB, with the radius added or taken
 * off, so Place has to run first.
 */
using System.Numerics;

namespace Velmora.Engine;

/// <summary>A capsule in world space: the points within <see cref="Radius"/> of segment AB.</summary>
internal struct CapsuleShape
{
    public Vector3 A;
    public Vector3 B;
    public float Radius;

    /// <summary>
    /// Places a capsule given in object space (centre, radius, full height along <paramref name="axis"/>
    /// 0 = X, 1 = Y, 2 = Z): the height scales with that axis, the radius with the larger of the others.
    /// </summary>
    public Bounds Place(in Matrix4x4 localToWorld, Vector3 center, float radius, float height, int axis)
    {
        var scale = Geometry.AxisScale(localToWorld);
        float along = scale[axis];
        // The remainder picks the two other axes: for axis 1 they are 2 and 0.
        float across = MathF.Max(scale[(axis + 1) % 3], scale[(axis + 2) % 3]);
        Radius = radius * across;
        // Height 2 and radius 0.5 at scale 1 leave 0.5 each side of the centre; height 1 and
        // radius 1 would give -0.5, so it stops at 0 and the capsule becomes a sphere.
        float half = MathF.Max(0, height * along / 2 - Radius);
        var localAxis = Vector3.Zero;
        localAxis[axis] = 1;
        var worldCenter = Vector3.Transform(center, localToWorld);
        var worldAxis = Vector3.TransformNormal(localAxis, localToWorld);
        // An axis scaled to zero has no direction to normalize, so up stands in.
        worldAxis = worldAxis.LengthSquared() > 0 ? Vector3.Normalize(worldAxis) : Vector3.UnitY;
        A = worldCenter - worldAxis * half;
        B = worldCenter + worldAxis * half;
        var r = new Vector3(Radius);
        return new Bounds(Vector3.Min(A, B) - r, Vector3.Max(A, B) + r);
    }

    public readonly bool Cast(Vector3 origin, Vector3 direction, float radius, float maxDistance, out float distance, out Vector3 normal)
    {
        // Sweeping a sphere equals casting a ray at a capsule fatter by the sphere's radius.
        bool hit = Geometry.RayCapsule(origin, direction, A, B, Radius + radius, maxDistance, out distance);
        var at = origin + direction * distance;
        // Measured from the nearest axis point, so it is right on both the side and the caps.
        normal = Vector3.Normalize(at - Geometry.ClosestOnSegment(at, A, B));
        return hit;
    }

    public readonly Vector3 ClosestPoint(Vector3 point)
    {
        var axis = Geometry.ClosestOnSegment(point, A, B);
        var away = point - axis;
        float length = away.Length();
        return length <= Radius ? point : axis + away / length * Radius;
    }

    public readonly int SegmentContacts(Vector3 a, Vector3 b, float reach, Span<Contact> into)
    {
        Geometry.ClosestSegmentSegment(a, b, A, B, out var onSegment, out var onAxis);
        var away = onSegment - onAxis;
        float length = away.Length();
        // Negative once the segment is inside: 0.3 from the axis with radius 0.5 gives -0.2.
        float distance = length - Radius;
        if (distance >= reach || into.IsEmpty)
        {
            return 0;
        }
        // Segments that cross give no direction, so the contact pushes straight up.
        var normal = length > Geometry.Epsilon ? away / length : Vector3.UnitY;
        into[0] = new Contact(distance, normal, onAxis + normal * Radius);
        return 1;
    }
}
