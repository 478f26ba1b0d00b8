namespace Velmora.Spatial;

/// <summary>Plane geometry in double precision: a and b give a line, c (or p) the point looked at.</summary>
public static class Geometry
{
    /// <summary>The distance from c to the line through a and b.</summary>
    public static double DistanceFromPointToLine(Point a, Point b, Point c) =>
        PseudoDistanceFromPointToLine(a, b, c) / Math.Sqrt((a.y - b.y) * (a.y - b.y) + (b.x - a.x) * (b.x - a.x));

    /// <summary>The distance times the length of ab: enough to compare distances to one line.</summary>
    public static double PseudoDistanceFromPointToLine(Point a, Point b, Point c) => Math.Abs(Signed(a, b, c));

    /// <summary>1 when c is left of the directed line a to b, -1 when right, 0 on it.</summary>
    public static int SideOfLine(Point a, Point b, Point c) => Math.Sign(Signed(a, b, c));

    /// <summary>Whether p lies in the triangle abc, edges included, whichever way round it runs.</summary>
    public static bool PointInTriangle(Point a, Point b, Point c, Point p)
    {
        // The side of p to each edge in turn: inside when no two disagree. Unlike solving for the
        // weights, this holds for triangles with a horizontal edge.
        int ab = SideOfLine(a, b, p), bc = SideOfLine(b, c, p), ca = SideOfLine(c, a, p);
        bool left = ab > 0 || bc > 0 || ca > 0;
        bool right = ab < 0 || bc < 0 || ca < 0;
        return !(left && right);
    }

    private static double Signed(Point a, Point b, Point c) => (a.y - b.y) * (c.x - a.x) + (b.x - a.x) * (c.y - a.y);
}
