using System.Numerics;

namespace Velmora.Engine;

/// <summary>
/// Casts and closest points of the collider shapes. A cast sweeps a sphere of some radius (0 for a ray)
/// from an origin along a unit direction and gives the distance of first contact; a sweep that starts
/// touching a shape gives 0. Sweeping a sphere is casting a ray against the shape grown by the radius.
/// </summary>
internal static class Geometry
{
    public const float Epsilon = 1e-6f;

    public static Vector3 ClosestOnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float length = ab.LengthSquared();
        if (length < Epsilon)
        {
            return a;
        }
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / length, 0f, 1f);
        return a + ab * t;
    }

    /// <summary>Closest points of segments p1q1 and p2q2 (Ericson, Real-Time Collision Detection 5.1.9).</summary>
    public static void ClosestSegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        float a = d1.LengthSquared(), e = d2.LengthSquared(), f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= Epsilon && e <= Epsilon)
        {
            c1 = p1;
            c2 = p2;
            return;
        }
        if (a <= Epsilon)
        {
            s = 0;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= Epsilon)
            {
                t = 0;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                s = denom > Epsilon ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                if (t < 0)
                {
                    t = 0;
                    s = Math.Clamp(-c / a, 0f, 1f);
                }
                else if (t > 1)
                {
                    t = 1;
                    s = Math.Clamp((b - c) / a, 0f, 1f);
                }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
    }

    /// <summary>Closest point of triangle abc to p (Ericson 5.1.5).</summary>
    public static Vector3 ClosestOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        var ab = b - a;
        var ac = c - a;
        var ap = p - a;
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0 && d2 <= 0)
        {
            return a;
        }
        var bp = p - b;
        float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0 && d4 <= d3)
        {
            return b;
        }
        float vc = d1 * d4 - d3 * d2;
        if (vc <= 0 && d1 >= 0 && d3 <= 0)
        {
            return a + ab * (d1 / (d1 - d3));
        }
        var cp = p - c;
        float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0 && d5 <= d6)
        {
            return c;
        }
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0 && d2 >= 0 && d6 <= 0)
        {
            return a + ac * (d2 / (d2 - d6));
        }
        float va = d3 * d6 - d5 * d4;
        if (va <= 0 && d4 - d3 >= 0 && d5 - d6 >= 0)
        {
            return b + (c - b) * ((d4 - d3) / (d4 - d3 + (d5 - d6)));
        }
        float denom = 1f / (va + vb + vc);
        return a + ab * (vb * denom) + ac * (vc * denom);
    }

    /// <summary>Ray against a sphere; 0 when the origin is inside.</summary>
    public static bool RaySphere(Vector3 origin, Vector3 direction, Vector3 center, float radius, float maxDistance, out float distance)
    {
        distance = 0;
        var m = origin - center;
        float c = m.LengthSquared() - radius * radius;
        if (c <= 0)
        {
            return true;
        }
        float b = Vector3.Dot(m, direction);
        if (b > 0)
        {
            return false;
        }
        float disc = b * b - c;
        if (disc < 0)
        {
            return false;
        }
        distance = -b - MathF.Sqrt(disc);
        return distance <= maxDistance;
    }

    /// <summary>Ray against the capsule of segment ab and the radius; 0 when the origin is inside.</summary>
    public static bool RayCapsule(Vector3 origin, Vector3 direction, Vector3 a, Vector3 b, float radius, float maxDistance, out float distance)
    {
        distance = 0;
        if (Vector3.DistanceSquared(ClosestOnSegment(origin, a, b), origin) <= radius * radius)
        {
            return true;
        }
        float best = float.PositiveInfinity;
        var axis = b - a;
        float axisLength = axis.Length();
        if (axisLength > Epsilon)
        {
            // The side: the cylinder around the axis, between the end caps.
            var n = axis / axisLength;
            var m = origin - a;
            var dPerp = direction - n * Vector3.Dot(direction, n);
            var mPerp = m - n * Vector3.Dot(m, n);
            float qa = dPerp.LengthSquared();
            if (qa > Epsilon)
            {
                float qb = Vector3.Dot(mPerp, dPerp);
                float qc = mPerp.LengthSquared() - radius * radius;
                float disc = qb * qb - qa * qc;
                if (disc >= 0)
                {
                    float t = (-qb - MathF.Sqrt(disc)) / qa;
                    float along = Vector3.Dot(m + direction * t, n);
                    if (t >= 0 && along >= 0 && along <= axisLength)
                    {
                        best = t;
                    }
                }
            }
        }
        if (RaySphere(origin, direction, a, radius, maxDistance, out float ta))
        {
            best = MathF.Min(best, ta);
        }
        if (RaySphere(origin, direction, b, radius, maxDistance, out float tb))
        {
            best = MathF.Min(best, tb);
        }
        distance = best;
        return best <= maxDistance;
    }

    /// <summary>Ray against the box of half extents <paramref name="half"/> around the origin, in the box's space (slab test); 0 when inside.</summary>
    public static bool RayBox(Vector3 origin, Vector3 direction, Vector3 half, float maxDistance, out float distance)
    {
        float enter = 0, exit = maxDistance;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = origin[axis], d = direction[axis], h = half[axis];
            if (MathF.Abs(d) < Epsilon)
            {
                if (o < -h || o > h)
                {
                    distance = 0;
                    return false;
                }
                continue;
            }
            float t1 = (-h - o) / d, t2 = (h - o) / d;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
            }
            enter = MathF.Max(enter, t1);
            exit = MathF.Min(exit, t2);
            if (enter > exit)
            {
                distance = 0;
                return false;
            }
        }
        distance = enter;
        return true;
    }

    /// <summary>
    /// A swept sphere against a box, in the box's space: the ray against the box grown by the radius,
    /// which is the union of the box grown along one axis at a time and a capsule on every edge.
    /// </summary>
    public static bool SweepBox(Vector3 origin, Vector3 direction, Vector3 half, float radius, float maxDistance, out float distance)
    {
        if (radius <= 0)
        {
            return RayBox(origin, direction, half, maxDistance, out distance);
        }
        float best = float.PositiveInfinity;
        for (int axis = 0; axis < 3; axis++)
        {
            var grown = half;
            grown[axis] += radius;
            if (RayBox(origin, direction, grown, maxDistance, out float t))
            {
                best = MathF.Min(best, t);
            }
        }
        for (int axis = 0; axis < 3; axis++)
        {
            int u = (axis + 1) % 3, v = (axis + 2) % 3;
            for (int corner = 0; corner < 4; corner++)
            {
                var a = Vector3.Zero;
                a[u] = (corner & 1) == 0 ? -half[u] : half[u];
                a[v] = (corner & 2) == 0 ? -half[v] : half[v];
                var b = a;
                a[axis] = -half[axis];
                b[axis] = half[axis];
                if (RayCapsule(origin, direction, a, b, radius, MathF.Min(best, maxDistance), out float t))
                {
                    best = MathF.Min(best, t);
                }
            }
        }
        distance = best;
        return best <= maxDistance;
    }

    /// <summary>Ray against triangle abc from either side (Möller-Trumbore).</summary>
    public static bool RayTriangle(Vector3 origin, Vector3 direction, Vector3 a, Vector3 b, Vector3 c, float maxDistance, out float distance)
    {
        distance = 0;
        var e1 = b - a;
        var e2 = c - a;
        var p = Vector3.Cross(direction, e2);
        float det = Vector3.Dot(e1, p);
        if (MathF.Abs(det) < 1e-10f)
        {
            return false;
        }
        float inv = 1f / det;
        var s = origin - a;
        float u = Vector3.Dot(s, p) * inv;
        if (u < 0 || u > 1)
        {
            return false;
        }
        var q = Vector3.Cross(s, e1);
        float v = Vector3.Dot(direction, q) * inv;
        if (v < 0 || u + v > 1)
        {
            return false;
        }
        distance = Vector3.Dot(e2, q) * inv;
        return distance >= 0 && distance <= maxDistance;
    }

    /// <summary>
    /// A swept sphere against triangle abc: the ray against the triangle grown by the radius, which is
    /// the triangle moved out along its normal on both sides and a capsule on every edge.
    /// </summary>
    public static bool SweepTriangle(Vector3 origin, Vector3 direction, Vector3 a, Vector3 b, Vector3 c, float radius, float maxDistance, out float distance)
    {
        if (radius <= 0)
        {
            return RayTriangle(origin, direction, a, b, c, maxDistance, out distance);
        }
        distance = 0;
        if (Vector3.DistanceSquared(ClosestOnTriangle(origin, a, b, c), origin) <= radius * radius)
        {
            return true;
        }
        float best = float.PositiveInfinity;
        var normal = Vector3.Cross(b - a, c - a);
        if (normal.LengthSquared() > 1e-12f)
        {
            var offset = Vector3.Normalize(normal) * radius;
            if (RayTriangle(origin, direction, a + offset, b + offset, c + offset, maxDistance, out float up))
            {
                best = up;
            }
            if (RayTriangle(origin, direction, a - offset, b - offset, c - offset, maxDistance, out float down))
            {
                best = MathF.Min(best, down);
            }
        }
        if (RayCapsule(origin, direction, a, b, radius, maxDistance, out float tab))
        {
            best = MathF.Min(best, tab);
        }
        if (RayCapsule(origin, direction, b, c, radius, maxDistance, out float tbc))
        {
            best = MathF.Min(best, tbc);
        }
        if (RayCapsule(origin, direction, c, a, radius, maxDistance, out float tca))
        {
            best = MathF.Min(best, tca);
        }
        distance = best;
        return best <= maxDistance;
    }

    /// <summary>Whether a ray from <paramref name="origin"/> meets the box within the distance.</summary>
    public static bool RayHitsBounds(Vector3 origin, Vector3 inverseDirection, Bounds bounds, float maxDistance)
    {
        var t1 = (bounds.Min - origin) * inverseDirection;
        var t2 = (bounds.Max - origin) * inverseDirection;
        var near = Vector3.Min(t1, t2);
        var far = Vector3.Max(t1, t2);
        float enter = MathF.Max(MathF.Max(near.X, near.Y), MathF.Max(near.Z, 0));
        float exit = MathF.Min(MathF.Min(far.X, far.Y), MathF.Min(far.Z, maxDistance));
        return enter <= exit;
    }

    public static bool SphereTouchesBounds(Vector3 center, float radius, Bounds bounds) =>
        Vector3.DistanceSquared(Vector3.Clamp(center, bounds.Min, bounds.Max), center) <= radius * radius;

    public static bool Overlap(Bounds a, Bounds b) =>
        a.Min.X <= b.Max.X && a.Max.X >= b.Min.X && a.Min.Y <= b.Max.Y && a.Max.Y >= b.Min.Y && a.Min.Z <= b.Max.Z && a.Max.Z >= b.Min.Z;

    public static Bounds Grow(Bounds bounds, float amount) => new(bounds.Min - new Vector3(amount), bounds.Max + new Vector3(amount));

    /// <summary>The scale along each of the matrix's axes (the lengths of its first three rows).</summary>
    public static Vector3 AxisScale(in Matrix4x4 m) => new(
        new Vector3(m.M11, m.M12, m.M13).Length(),
        new Vector3(m.M21, m.M22, m.M23).Length(),
        new Vector3(m.M31, m.M32, m.M33).Length());
}
