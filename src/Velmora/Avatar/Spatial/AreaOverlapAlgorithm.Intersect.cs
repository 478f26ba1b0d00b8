using System.Numerics;

namespace Velmora.Spatial;

public sealed partial class AreaOverlapAlgorithm
{
    private const float ParallelLimit = 1e-6f;
    private const float SamePoint = 1e-4f;

    /// <summary>
    /// Where two edge lines meet, added to each side's points: a crossing point for lines of different
    /// directions; for two lines along one axis on one line, the ends of each that fall inside the other
    /// where they overlap in part.
    /// </summary>
    private static void GetIntersectPoint_AABB(Line l1, Line l2, List<Vector3> points1, List<Vector3> points2)
    {
        bool alongZ1 = l1.Start.X == l1.End.X, alongZ2 = l2.Start.X == l2.End.X;
        bool alongX1 = l1.Start.Z == l1.End.Z, alongX2 = l2.Start.Z == l2.End.Z;
        if (alongZ1 && alongZ2)
        {
            if (l1.Start.X == l2.Start.X && l1.End.X == l2.End.X)
            {
                Overlap(l1, l2, points1, points2, static v => v.Z);
            }
        }
        else if (alongX1 && alongX2)
        {
            if (l1.Start.Z == l2.Start.Z && l1.End.Z == l2.End.Z)
            {
                Overlap(l1, l2, points1, points2, static v => v.X);
            }
        }
        else if (Crossing(l1, l2) is { } point)
        {
            AddPoint(points1, point);
            AddPoint(points2, point);
        }
    }

    // Two lines on one line, both turned toward + along the axis.
    private static void Overlap(Line l1, Line l2, List<Vector3> points1, List<Vector3> points2, Func<Vector3, float> along)
    {
        l1.TurnToward(along);
        l2.TurnToward(along);
        float s1 = along(l1.Start), e1 = along(l1.End), s2 = along(l2.Start), e2 = along(l2.End);
        if (s1 < s2 && s2 < e1 && e1 < e2)
        {
            AddPoint(points1, l2.Start);
            AddPoint(points2, l1.End);
        }
        else if (s2 <= s1 && s1 <= e2 && e2 < e1)
        {
            AddPoint(points1, l2.End);
            AddPoint(points2, l1.Start);
        }
    }

    // The crossing point of two segments on XZ (y 0), or null when they are parallel, miss each other
    // or the point is not a number (an end of the second lying on the first).
    private static Vector3? Crossing(Line l1, Line l2)
    {
        var a = Flat(l1.Start);
        var b = Flat(l1.End);
        var c = Flat(l2.Start);
        var d = Flat(l2.End);
        float det = Cross(b - a, c - d);
        if (MathF.Abs(det) <= ParallelLimit)
        {
            return null;
        }
        float t = Cross(c - a, c - d) / det;
        float u = Cross(b - a, c - a) / det;
        if (t < 0 || t > 1 || u < 0 || u > 1)
        {
            return null;
        }
        float k = MathF.Abs(Area(a, b, c)) / MathF.Abs(Area(a, b, d));
        var point = (new Vector3(l2.Start.X, 0, l2.Start.Z) + k * new Vector3(l2.End.X, 0, l2.End.Z)) / (1 + k);
        return float.IsNaN(point.X) || float.IsNaN(point.Z) ? null : point;
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    private static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;

    private static float Area(Vector2 a, Vector2 b, Vector2 c) => Cross(b - a, c - a) / 2;

    // A crossing worked out in floats can miss a point already found by a rounding step: that is the same point.
    private static void AddPoint(List<Vector3> points, Vector3 point)
    {
        if (!points.Exists(p => Vector3.DistanceSquared(p, point) <= SamePoint * SamePoint))
        {
            points.Add(point);
        }
    }
}
