/*
 * Keeps a box as a world centre, a rotation and half extents, which Place works out from the
 * object's matrix and every query then reads in place of the transform. A query turns its input
 * into the box's own frame, where the box is axis-aligned around zero, solves it there and turns
 * the answer back. The results are therefore only as current as the last Place, and a new centre
 * or size calls Reshape.
 */
using System.Numerics;

namespace Velmora.Engine;

/// <summary>A box of <see cref="Size"/> around <see cref="Center"/>, turned and scaled with its object.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _center;
    private Vector3 _size = Vector3.One;
    private Vector3 _worldCenter;
    private Quaternion _rotation = Quaternion.Identity;
    private Quaternion _inverse = Quaternion.Identity;
    private Vector3 _half;

    public Vector3 Center
    {
        get => _center;
        set
        {
            _center = value;
            Reshape();
        }
    }

    public Vector3 Size
    {
        get => _size;
        set
        {
            _size = value;
            Reshape();
        }
    }

    private protected override Bounds Place(in Matrix4x4 localToWorld)
    {
        _worldCenter = Vector3.Transform(_center, localToWorld);
        _rotation = Transform.Rotation;
        _inverse = Quaternion.Inverse(_rotation);
        // Abs keeps the half extents from going negative, which the clamps between -_half and
        // _half depend on: a size of (2, -4, 6) at scale 1 gives (1, 2, 3).
        _half = Vector3.Abs(_size) / 2 * Geometry.AxisScale(localToWorld);
        // The world box around the turned box: each world axis takes the turned half extents' reach.
        var x = Vector3.Transform(new Vector3(_half.X, 0, 0), _rotation);
        var y = Vector3.Transform(new Vector3(0, _half.Y, 0), _rotation);
        var z = Vector3.Transform(new Vector3(0, 0, _half.Z), _rotation);
        // Half extents of 1 turned 45 degrees about Y reach about 1.41 along X and Z, and still 1
        // along Y.
        var reach = Vector3.Abs(x) + Vector3.Abs(y) + Vector3.Abs(z);
        return new Bounds(_worldCenter - reach, _worldCenter + reach);
    }

    /// <summary>
    /// Undoes position and rotation but not scale, which _half already holds, so radii and
    /// distances mean the same in both frames.
    /// </summary>
    private Vector3 ToLocal(Vector3 point) => Vector3.Transform(point - _worldCenter, _inverse);

    private Vector3 ToWorld(Vector3 local) => Vector3.Transform(local, _rotation) + _worldCenter;

    internal override bool Cast(Vector3 origin, Vector3 direction, float radius, float maxDistance, out float distance, out Vector3 normal)
    {
        var localOrigin = ToLocal(origin);
        var localDirection = Vector3.Transform(direction, _inverse);
        bool hit = Geometry.SweepBox(localOrigin, localDirection, _half, radius, maxDistance, out distance);
        // Worked out on a miss too, so it means something only when the result is true.
        normal = Vector3.Transform(FaceNormal(localOrigin + localDirection * distance), _rotation);
        return hit;
    }

    // The face whose plane the local point lies nearest to, relative to the box's size.
    private Vector3 FaceNormal(Vector3 local)
    {
        int best = 0;
        float bestRatio = -1;
        for (int axis = 0; axis < 3; axis++)
        {
            // A flat axis counts as infinitely near, which avoids dividing by zero and makes a
            // flat box answer with its flat side.
            float ratio = _half[axis] > 0 ? MathF.Abs(local[axis]) / _half[axis] : float.PositiveInfinity;
            if (ratio > bestRatio)
            {
                bestRatio = ratio;
                best = axis;
            }
        }
        var normal = Vector3.Zero;
        normal[best] = local[best] < 0 ? -1 : 1;
        return normal;
    }

    public override Vector3 ClosestPoint(Vector3 point) => ToWorld(Vector3.Clamp(ToLocal(point), -_half, _half));

    internal override int SegmentContacts(Vector3 a, Vector3 b, float reach, Span<Contact> into)
    {
        if (into.IsEmpty)
        {
            return 0;
        }
        var la = ToLocal(a);
        var lb = ToLocal(b);
        // Alternating projections between the segment and the box close in on their nearest pair.
        var onSegment = Geometry.ClosestOnSegment(Vector3.Zero, la, lb);
        var onBox = Vector3.Clamp(onSegment, -_half, _half);
        // Six rounds is a fixed budget, so the pair found may be approximate.
        for (int i = 0; i < 6; i++)
        {
            onSegment = Geometry.ClosestOnSegment(onBox, la, lb);
            onBox = Vector3.Clamp(onSegment, -_half, _half);
        }
        var away = onSegment - onBox;
        float length = away.Length();
        // Below this length there is no usable direction to divide out, so touching and
        // overlapping both go to the face search.
        if (length > Geometry.Epsilon)
        {
            if (length >= reach)
            {
                return 0;
            }
            into[0] = new Contact(length, Vector3.Transform(away / length, _rotation), ToWorld(onBox));
            return 1;
        }
        // Inside: out through the face nearest to the segment's point.
        int axis = 0;
        float depth = float.PositiveInfinity;
        for (int i = 0; i < 3; i++)
        {
            float d = _half[i] - MathF.Abs(onSegment[i]);
            if (d < depth)
            {
                depth = d;
                axis = i;
            }
        }
        var normal = Vector3.Zero;
        normal[axis] = onSegment[axis] < 0 ? -1 : 1;
        var surface = onSegment;
        surface[axis] = normal[axis] * _half[axis];
        // The distance is negative inside: with half extents of 1 and a segment point at (0.9, 0,
        // 0), X is shallowest, giving -0.1, normal +X and surface point (1, 0, 0).
        into[0] = new Contact(-depth, Vector3.Transform(normal, _rotation), ToWorld(surface));
        return 1;
    }
}
