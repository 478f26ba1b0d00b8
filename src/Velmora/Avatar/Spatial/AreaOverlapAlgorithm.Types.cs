using System.Numerics;
using Velmora.Engine;

namespace Velmora.Spatial;

public sealed partial class AreaOverlapAlgorithm
{
    /// <summary>A box on the ground plane: only x and z are used.</summary>
    public sealed class AABB(Vector3 min, Vector3 max)
    {
        public Vector3 Max = max;
        public Vector3 Min = min;

        /// <summary>Both ends within the box on x and z.</summary>
        internal bool Holds(Line line, float tolerance) => Holds(line.Start, tolerance) && Holds(line.End, tolerance);

        /// <summary>Within the box, and not lying along one of the box's own edges.</summary>
        internal bool HoldsStrictly(Line line, float tolerance)
        {
            if (!Holds(line, tolerance))
            {
                return false;
            }
            bool OnX(float x) => MathF.Abs(line.Start.X - x) <= tolerance && MathF.Abs(line.End.X - x) <= tolerance;
            bool OnZ(float z) => MathF.Abs(line.Start.Z - z) <= tolerance && MathF.Abs(line.End.Z - z) <= tolerance;
            return !(OnX(Min.X) || OnX(Max.X) || OnZ(Min.Z) || OnZ(Max.Z));
        }

        private bool Holds(Vector3 p, float tolerance) =>
            p.X >= Min.X - tolerance && p.X <= Max.X + tolerance && p.Z >= Min.Z - tolerance && p.Z <= Max.Z + tolerance;
    }

    /// <summary>One area: its box, its four sides, its order (lower on top) and its owner.</summary>
    public sealed class AreaAABB
    {
        public AreaAABB(string areaId, int uid, int order, AABB rect)
        {
            AreaID = areaId;
            UID = uid;
            Order = order;
            Rect = rect;
            InitSides();
        }

        public string AreaID;
        public AABB Rect;
        public List<AreaSide> Sides = [];
        public int Order;
        public int UID;

        /// <summary>Four fresh sides round the box, with no points on them.</summary>
        public void InitSides()
        {
            var (min, max) = (Rect.Min, Rect.Max);
            var corners = new[]
            {
                new Vector3(min.X, min.Y, min.Z), new Vector3(max.X, min.Y, min.Z),
                new Vector3(max.X, min.Y, max.Z), new Vector3(min.X, min.Y, max.Z),
            };
            Sides = [.. Enumerable.Range(0, 4).Select(i => new AreaSide(i, new Line(corners[i], corners[(i + 1) % 4])))];
            foreach (var side in Sides)
            {
                side.SortPoints();
            }
        }
    }

    /// <summary>One side of an area: the whole edge, the points found on it, and the edge cut at them.</summary>
    public sealed class AreaSide(int index, Line edgeLine)
    {
        /// <summary>0 to 3: the sides at min z, max x, max z and min x.</summary>
        public int Index = index;
        public List<Vector3> Points = [];
        public Line EdgeLine = edgeLine;
        public List<Line> Lines = [];

        /// <summary>Orders the points along the side's direction, turns the edge that way, and cuts it at the points again.</summary>
        public void SortPoints()
        {
            // Sides 0 and 1 run toward +x and +z, sides 2 and 3 back toward -x and -z.
            Func<Vector3, float> along = Index % 2 == 0 ? static v => v.X : static v => v.Z;
            bool forward = Index < 2;
            Points = forward ? [.. Points.OrderBy(along)] : [.. Points.OrderByDescending(along)];
            bool runsForward = along(EdgeLine.Start) < along(EdgeLine.End);
            if (runsForward != forward)
            {
                EdgeLine.Turn();
            }
            Lines.Clear();
            var from = EdgeLine.Start;
            foreach (var point in Points)
            {
                Lines.Add(new Line(from, point));
                from = point;
            }
            Lines.Add(new Line(from, EdgeLine.End));
        }
    }

    /// <summary>A piece of an outline, with a random colour to tell the pieces apart when drawn.</summary>
    public sealed class Line(Vector3 start, Vector3 end)
    {
        /// <summary>The <see cref="State"/> of a hidden piece.</summary>
        public const int Hidden = 1;

        public int State;
        public Vector3 Start = start;
        public Vector3 End = end;
        public Color Color = new(Random.Shared.Next(0, 255) / 255f, Random.Shared.Next(0, 255) / 255f, Random.Shared.Next(0, 255) / 255f, 1);

        /// <summary>Swaps the two ends.</summary>
        public void Turn() => (Start, End) = (End, Start);

        internal void TurnToward(Func<Vector3, float> along)
        {
            if (along(Start) > along(End))
            {
                Turn();
            }
        }
    }
}
