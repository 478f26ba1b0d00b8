/*
 * Checks the spatial helpers: outlines of overlapping ground areas, turned boxes, path corridors,
 * plane geometry and the quad tree that files scene objects by size and place. The area, box, path
 * and geometry tests work on plain values, while the tree tests need real objects with colliders,
 * which Entry creates in the fixture's world. TwoAreas and Tree build the common starting layouts
 * anew for the tests that use them. Expected lengths and depths follow from the small, round sizes
 * chosen here.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Spatial;
using SpatialEntry = Velmora.Spatial.SceneObject;

namespace Velmora.Tests.Avatar;

public sealed class SpatialTests : IDisposable
{
    private readonly SystemFixture _fixture = new();

    public void Dispose() => _fixture.Dispose();

    /// <summary>
    /// Collects an area's line pieces from all its sides, leaving out those in state 1, which are
    /// the hidden ones. Single makes a missing or doubled id fail the test at once.
    /// </summary>
    private static List<AreaOverlapAlgorithm.Line> Visible(AreaOverlapAlgorithm areas, string id) =>
        [.. areas.mCurrentAreas.Single(a => a.AreaID == id).Sides.SelectMany(s => s.Lines).Where(l => l.State != 1)];

    private static float Length(IEnumerable<AreaOverlapAlgorithm.Line> lines) => lines.Sum(l => Vector3.Distance(l.Start, l.End));

    // Two 2 x 2 areas overlapping in a 1 x 1 square: "top" over x and z 0 to 2, "under" over 1 to 3.
    private static AreaOverlapAlgorithm TwoAreas(int topUid, int underUid)
    {
        var areas = new AreaOverlapAlgorithm();
        // The arguments give centre and full size, so centre 2 with size 2 spans 1 to 3. "under"
        // goes in first but carries the higher order number 1; the list must still put "top", with
        // 0, ahead of it.
        areas.AddArea("under", underUid, 1, new Vector3(2, 0, 2), new Vector3(2, 0, 2));
        areas.AddArea("top", topUid, 0, new Vector3(1, 0, 1), new Vector3(2, 0, 2));
        return areas;
    }

    /// <summary>
    /// Each square has a perimeter of 8, and 2 of it lies inside the other square. With one owner
    /// both lose that part, leaving 6 + 6 = 12; with two owners only the lower one does, leaving 8
    /// and 6.
    /// </summary>
    [Theory]
    // One owner: one outline round the union (perimeter 12), the overlap's inner pieces hidden on both.
    [InlineData(7, 7, 6, 6)]
    // Two owners: the top area shows whole, the one under it loses what lies below the top.
    [InlineData(7, 8, 8, 6)]
    public void Overlapping_areas_show_the_outline_their_owners_and_order_give(int topUid, int underUid, float topLength, float underLength)
    {
        var areas = TwoAreas(topUid, underUid);

        Assert.Equal(["top", "under"], areas.mCurrentAreas.Select(a => a.AreaID));
        Assert.Equal(topLength, Length(Visible(areas, "top")), 4);
        // The midpoint test that follows needs only upper bounds, because "under" begins at 1 on
        // both axes and so cannot lie below the top area's lower edges.
        Assert.Equal(underLength, Length(Visible(areas, "under")), 4);
        // Nothing shown lies inside the top area but off its border.
        Assert.DoesNotContain(Visible(areas, "under"), l => (l.Start + l.End).X / 2 < 2 && (l.Start + l.End).Z / 2 < 2);
    }

    [Fact]
    public void Adding_an_id_twice_keeps_the_first_and_removing_an_unknown_one_changes_nothing()
    {
        var areas = TwoAreas(7, 7);
        var under = areas.mCurrentAreas.Single(a => a.AreaID == "under");
        // Copied before the two calls, so that the comparison further down is with the pieces as
        // they were.
        var lines = under.Sides.SelectMany(s => s.Lines).ToList();

        areas.AddArea("under", 9, 5, new Vector3(10, 0, 10), new Vector3(1, 0, 1));
        areas.RemoveArea("nowhere");

        Assert.Same(under, areas.mCurrentAreas.Single(a => a.AreaID == "under"));
        Assert.Equal((new Vector3(1, 0, 1), new Vector3(3, 0, 3), 7), (under.Rect.Min, under.Rect.Max, under.UID));
        Assert.Equal(lines, under.Sides.SelectMany(s => s.Lines));

        // With "top" gone, the pieces it had hidden must show again, which brings the visible
        // length back from 6 to the full 8.
        areas.RemoveArea("top");

        Assert.Equal(8, Length(Visible(areas, "under")), 4);
    }

    [Fact]
    public void Areas_side_by_side_cut_each_other_where_their_shared_edges_end()
    {
        var areas = new AreaOverlapAlgorithm();
        // "left" spans -1 to 1 on both axes; "right" spans 1 to 3 in x and -0.5 to 1.5 in z. They
        // touch along x = 1 and share the stretch from z = -0.5 to z = 1, whose ends are the two
        // expected cuts.
        areas.AddArea("left", 1, 0, new Vector3(0, 0, 0), new Vector3(2, 0, 2));
        areas.AddArea("right", 1, 1, new Vector3(2, 0, 0.5f), new Vector3(2, 0, 2));

        // Each side along x = 1 is cut where the other one ends, and runs its own way round its area.
        var right = areas.mCurrentAreas.Single(a => a.AreaID == "right").Sides[3];
        var left = areas.mCurrentAreas.Single(a => a.AreaID == "left").Sides[1];
        Assert.Equal([new Vector3(1, 0, 1)], right.Points);
        Assert.True(Vector3.Distance(new Vector3(1, 0, -0.5f), Assert.Single(left.Points)) < 1e-4f);
        Assert.Equal([(new Vector3(1, 0, 1.5f), new Vector3(1, 0, 1)), (new Vector3(1, 0, 1), new Vector3(1, 0, -0.5f))], right.Lines.Select(l => (l.Start, l.End)));
        // The right one's piece under the left one is hidden.
        Assert.Equal([0, 1], right.Lines.Select(l => l.State));
    }

    /// <summary>
    /// The box's sizes are half extents: along its own x axis 1.9 is inside and 2.1 outside a reach
    /// of 2, and along z 0.6 exceeds 0.5.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, true)]
    [InlineData(1.9f, 0, 0, true)]
    [InlineData(2.1f, 0, 0, false)]
    [InlineData(0, 0, 0.6f, false)]
    public void A_turned_box_holds_the_points_within_its_extents_along_its_own_axes(float x, float y, float z, bool inside)
    {
        var turn = Rotations.Euler(new Vector3(0, 30, 0));
        var axes = (X: Vector3.Transform(Vector3.UnitX, turn), Y: Vector3.UnitY, Z: Vector3.Transform(Vector3.UnitZ, turn));
        var centre = new Vector3(5, 1, -2);
        var box = new OBB(centre, new Vector3(2, 1, 0.5f), axes.X, axes.Y, axes.Z);

        // The point is built from the box's own axes, so world axes would give wrong answers: 1.9
        // along the x axis turned by 30 degrees is 0.95 off in world z, more than 0.5, yet inside.
        Assert.Equal(inside, box.ContainPoint(centre + axes.X * x + axes.Y * y + axes.Z * z));
    }

    [Fact]
    public void A_path_pulls_a_point_in_its_first_box_onto_the_segment_plane()
    {
        var path = new LinePathAlgorithm(
        [
            new LinePathAlgorithm.Line { Start = new(0, 0, 0), End = new(10, 0, 0), Width = 2, Height = 4 },
            new LinePathAlgorithm.Line { Start = new(5, 0, -5), End = new(5, 0, 5), Width = 4, Height = 4 },
        ]);

        // The point is 0.8 beside the first segment. Only that sideways offset is removed; the
        // height of 1 stays, so the pull is onto the upright plane through the segment and not
        // onto the segment itself.
        Assert.Equal(new Vector3(3, 1, 0), path.GetRealPos(new Vector3(3, 1, 0.8f)));
        // In both boxes: the first one decides.
        Assert.Equal(new Vector3(5.5f, 0, 0), path.GetRealPos(new Vector3(5.5f, 0, 0.5f)));
        // Ten units past the end of the first segment and outside the second box, so the position
        // comes back unchanged.
        Assert.Equal(new Vector3(20, 0, 0.5f), path.GetRealPos(new Vector3(20, 0, 0.5f)));
    }

    /// <summary>
    /// The point at x = 5 lies past the ends of both test lines, yet its side and distance are 0.
    /// Both functions therefore treat the two points as defining an endless line, not a segment.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 1)]
    [InlineData(0, -1, -1)]
    [InlineData(5, 0, 0)]
    public void The_side_of_a_line_is_positive_on_its_left(double x, double y, int side)
    {
        Assert.Equal(side, Geometry.SideOfLine(new Point(0, 0), new Point(1, 0), new Point(x, y)));
        Assert.Equal(Math.Abs(y), Geometry.DistanceFromPointToLine(new Point(0, 0), new Point(2, 0), new Point(x, y)), 9);
    }

    /// <summary>
    /// A point on the flat edge, such as (1, 0), counts as inside. The last row lies within the
    /// triangle's bounding box but not in the triangle: at y = 1.5 that reaches only from x = 0.75
    /// to 1.25.
    /// </summary>
    [Theory]
    [InlineData(1, 0.5, true)]
    [InlineData(1, 0, true)]
    [InlineData(1, -0.1, false)]
    [InlineData(3, 1, false)]
    [InlineData(0.2, 1.5, false)]
    public void A_point_in_a_triangle_with_a_flat_edge_is_found_either_way_round(double x, double y, bool inside)
    {
        Point a = new(0, 0), b = new(2, 0), c = new(1, 2), p = new(x, y);

        Assert.Equal(inside, Geometry.PointInTriangle(a, b, c, p));
        // Swapping b and c reverses the winding, which must not change the answer.
        Assert.Equal(inside, Geometry.PointInTriangle(a, c, b, p));
    }

    /// <summary>
    /// Wraps an engine object for the tree. Its footprint comes from the collider's x and z size,
    /// so that is where a test sets how large the entry is; the height stays 1.
    /// </summary>
    private SpatialEntry Entry(int id, Vector3 position, float size)
    {
        var obj = new Velmora.Engine.SceneObject(_fixture.World, "Prop" + id);
        obj.Transform.Position = position;
        obj.AddComponent<BoxCollider>().Size = new Vector3(size, 1, size);
        return new SpatialEntry(id, obj);
    }

    private static SceneQuadTree Tree()
    {
        var tree = new SceneQuadTree();
        tree.Initialize(3, 2, Vector3.Zero, 64);
        return tree;
    }

    /// <summary>
    /// The depth is the whole part of log2(2 x 64 / size), less 1, limited to 0 to 2. Size 16 gives
    /// 3 - 1 = 2, size 32 gives 2 - 1 = 1, and size 40 gives log2(3.2), about 1.68, so 1 - 1 = 0.
    /// </summary>
    [Theory]
    // log2(2 x 64 / 4) - 1 = 4, kept to the last level.
    [InlineData(4, 2)]
    [InlineData(40, 0)]
    [InlineData(16, 2)]
    [InlineData(32, 1)]
    // No size at all: the last level, not an integer overflow.
    [InlineData(0, 2)]
    public void An_entry_goes_as_deep_as_its_size_allows(float size, int depth)
    {
        var tree = Tree();
        var entry = Entry(1, new Vector3(10, 0, -10), size);

        var node = tree.AddNode(entry);

        Assert.Equal(depth, node.Depth);
        Assert.Same(node, entry.QuadNode);
        Assert.Contains(entry, node.NodeList);
        // Node bounds are flat: the second coordinate is the world z, not the height.
        Assert.True(node.AABB.Contains(new Vector2(10, -10)));
        Assert.Equal(1, tree.TreeRoot!.SubtreeObjCount);
    }

    [Fact]
    public void Updating_moves_an_entry_once_and_places_one_never_added()
    {
        var tree = Tree();
        var moved = Entry(1, new Vector3(10, 0, 10), 4);
        var first = tree.AddNode(moved);
        var fresh = Entry(2, new Vector3(-10, 0, -10), 4);

        // This entry has no node yet, so the update must add it instead of failing or skipping it.
        tree.UpdateNode(fresh);
        moved.Target.Transform.Position = new Vector3(-20, 0, 20);
        tree.UpdateNode(moved);
        // The second update finds the entry already in the right node. Were it filed again, the
        // node would list it twice and the root would count 3 instead of 2.
        tree.UpdateNode(moved);

        Assert.Empty(first.NodeList);
        Assert.Equal(0, first.SubtreeObjCount);
        Assert.Equal([moved], moved.QuadNode!.NodeList);
        Assert.Equal([fresh], fresh.QuadNode!.NodeList);
        Assert.Equal(2, tree.TreeRoot!.SubtreeObjCount);

        tree.ClearAllNodes();
        // After a clear the entry has to be filed afresh, whatever node it was in before; the root
        // then counts just this one.
        tree.UpdateNode(moved);
        Assert.Equal(1, tree.TreeRoot.SubtreeObjCount);
    }

    [Fact]
    public void The_nodes_under_an_entry_are_those_holding_entries_whose_squares_it_overlaps()
    {
        var tree = Tree();
        var near = Entry(1, new Vector3(10, 0, 10), 4);
        var far = Entry(2, new Vector3(-20, 0, -20), 4);
        var big = Entry(3, new Vector3(0, 0, 0), 40);
        foreach (var entry in new[] { near, far, big })
        {
            tree.AddNode(entry);
        }
        var probe = Entry(4, new Vector3(12, 0, 12), 2);
        // The list is input and output at once: it starts with the node to search from and ends
        // with the nodes found. The root stays in the result here because the entry of size 40 is
        // stored in it.
        var found = new List<SceneQuadTreeNode> { tree.TreeRoot! };

        tree.GetAllIntersectSceneGos(probe, found);

        // The probe spans 11 to 13, which meets the near entry's 8 to 12 and the big one's -20 to
        // 20 but not the far one around -20. The probe itself was never added to the tree.
        Assert.Equal([big.QuadNode!, near.QuadNode!], found);
    }
}
