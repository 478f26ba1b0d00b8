using System.Numerics;

namespace Velmora.Spatial;

/// <summary>
/// A path of segments, each in a box as long as the segment, <see cref="Line.Width"/> across and
/// <see cref="Line.Height"/> high around it: a point inside a box is pulled sideways onto the vertical
/// plane through its segment.
/// </summary>
public sealed class LinePathAlgorithm
{
    public List<LineBox> LineBoxes;

    public LinePathAlgorithm(List<Line> lines)
    {
        ArgumentNullException.ThrowIfNull(lines);
        LineBoxes = [.. lines.Select(line => new LineBox(line))];
    }

    /// <summary>The point moved onto the plane of the first box that holds it; unchanged when none does.</summary>
    public Vector3 GetRealPos(Vector3 point)
    {
        foreach (var box in LineBoxes)
        {
            if (box.OBB.ContainPoint(point))
            {
                return point - Plane.DotCoordinate(box.VerticalPlane, point) * box.OBB.ZAxis;
            }
        }
        return point;
    }

    /// <summary>One segment of the path, with the up direction of its box and the box's width and height.</summary>
    public sealed class Line
    {
        public Vector3 Up = Vector3.UnitY;
        public Vector3 Start;
        public Vector3 End;
        public float Width;
        public float Height;
    }

    /// <summary>
    /// A segment with its box, centred on the segment: x along it, y its up made square to it, z across
    /// it; and the plane through the segment square to z.
    /// </summary>
    public sealed class LineBox
    {
        public LineBox(Line line)
        {
            ArgumentNullException.ThrowIfNull(line);
            Line = line;
            var along = line.End - line.Start;
            float length = along.Length();
            if (length <= 0)
            {
                throw new ArgumentException("a path segment needs two different ends", nameof(line));
            }
            var x = along / length;
            var y = line.Up - Vector3.Dot(line.Up, x) * x;
            if (y.LengthSquared() < 1e-12f)
            {
                throw new ArgumentException("a path segment's up must not lie along it", nameof(line));
            }
            y = Vector3.Normalize(y);
            var z = Vector3.Cross(x, y);
            OBB = new OBB((line.Start + line.End) / 2, new Vector3(length / 2, line.Height / 2, line.Width / 2), x, y, z);
            VerticalPlane = new Plane(z, -Vector3.Dot(z, line.Start));
        }

        public Line Line;
        public OBB OBB;
        public Plane VerticalPlane;
    }
}
