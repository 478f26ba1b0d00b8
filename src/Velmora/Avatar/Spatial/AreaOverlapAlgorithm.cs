using System.Numerics;
using Velmora.Engine;

namespace Velmora.Spatial;

/// <summary>
/// The visible outline of a union of rectangular areas on the ground (XZ) plane, kept in order (lower
/// <see cref="AreaAABB.Order"/> on top). Each area's sides are cut where other areas' sides meet them;
/// the pieces under an area above, and those inside another area of the same owner, are hidden.
/// </summary>
public sealed partial class AreaOverlapAlgorithm
{
    // Slack for an end lying on a box's border.
    private const float Tolerance = 0.001f;

    /// <summary>The areas, sorted by order, lowest (topmost) first.</summary>
    public List<AreaAABB> mCurrentAreas = [];

    /// <summary>Adds an area of <paramref name="size"/> centred at <paramref name="position"/>; an id already there is left as it is.</summary>
    public void AddArea(string id, int uid, int order, Vector3 position, Vector3 size)
    {
        if (mCurrentAreas.Any(a => a.AreaID == id))
        {
            return;
        }
        mCurrentAreas.Add(new AreaAABB(id, uid, order, new AABB(position - size / 2, position + size / 2)));
        SortAndBuild();
    }

    /// <summary>Removes the area of that id; nothing for an unknown id.</summary>
    public void RemoveArea(string id)
    {
        if (mCurrentAreas.RemoveAll(a => a.AreaID == id) > 0)
        {
            SortAndBuild();
        }
    }

    /// <summary>Draws every line of the outline that is not hidden, each in its own colour, on the debug overlay.</summary>
    public void DebugDraw()
    {
        foreach (var line in mCurrentAreas.SelectMany(a => a.Sides).SelectMany(s => s.Lines).Where(l => l.State != Line.Hidden))
        {
            Velmora.Engine.DebugDraw.DrawLine(line.Start, line.End, line.Color);
        }
    }

    private void SortAndBuild()
    {
        // A stable sort: areas of one order keep the order they came in.
        mCurrentAreas = [.. mCurrentAreas.OrderBy(a => a.Order)];
        BuildAreas();
    }

    private void BuildAreas()
    {
        var areas = mCurrentAreas.ToList();
        mCurrentAreas.Clear();
        foreach (var area in areas)
        {
            area.InitSides();
            foreach (var placed in mCurrentAreas)
            {
                BuildArea(area, placed);
            }
            mCurrentAreas.Add(area);
        }
        // Pieces under an area above are hidden.
        for (int i = 1; i < mCurrentAreas.Count; i++)
        {
            for (int j = 0; j < i; j++)
            {
                foreach (var line in mCurrentAreas[i].Sides.SelectMany(s => s.Lines))
                {
                    if (mCurrentAreas[j].Rect.Holds(line, Tolerance))
                    {
                        line.State = Line.Hidden;
                    }
                }
            }
        }
        // Pieces inside another area of the same owner (the topmost one that holds them) are hidden.
        foreach (var area in mCurrentAreas)
        {
            foreach (var line in area.Sides.SelectMany(s => s.Lines))
            {
                var holder = mCurrentAreas.Where(other => other != area && other.Rect.HoldsStrictly(line, Tolerance)).MinBy(other => other.Order);
                if (holder is not null && holder.UID == area.UID)
                {
                    line.State = Line.Hidden;
                }
            }
        }
    }

    // Cuts the new area's sides where they meet the sides of one already placed.
    private static void BuildArea(AreaAABB area, AreaAABB placed)
    {
        foreach (var side in area.Sides)
        {
            Intersect_Side_AreaAABB(side, placed);
        }
    }

    private static void Intersect_Side_AreaAABB(AreaSide side, AreaAABB area)
    {
        foreach (var other in area.Sides)
        {
            GetIntersectPoint_AABB(side.EdgeLine, other.EdgeLine, side.Points, other.Points);
            side.SortPoints();
            other.SortPoints();
        }
    }
}
