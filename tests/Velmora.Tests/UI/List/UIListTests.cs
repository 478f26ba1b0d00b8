/*
 * Exercises a scrolling list that keeps one record per item but shows the records through a small
 * set of reused cell views. A test builds a ListScene, sets any callbacks it needs, calls
 * SetNumItems and steps the host, because views are handed out as frames run. Assertions compare
 * the records in listLogic, the views attached to them and the views waiting in the pool. Local
 * lists filled by itemRenderer and itemReturnPool tell which records gained or lost a view, and in
 * what order.
 */
using System.Numerics;
using Framework.UI;
using Velmora.Engine;

namespace Velmora.Tests.UI.List;

public sealed class UIListTests
{
    /// <summary>
    /// Both ends are included, so Range(0, 4) yields the five numbers 0 to 4.
    /// </summary>
    private static int[] Range(int from, int to) => [.. Enumerable.Range(from, to - from + 1)];

    // Viewport 300 x 500 (500 x 300 sideways) over 100 cells of 300 x 100 (100 x 300): five cells in
    // view and 7 views. A list that runs right to left starts at its right end.
    public static TheoryData<EUIListLayout, int, int, int> Directions => new()
    {
        { EUIListLayout.Top2Bottom, 0, 47, 52 },
        { EUIListLayout.Bottom2Top, 0, 47, 52 },
        { EUIListLayout.Left2Right, 0, 47, 52 },
        { EUIListLayout.Right2Left, 95, 47, 52 },
    };

    /// <summary>
    /// Halfway, the window of 500 runs from 0.5 * (10000 - 500) = 4750 to 5250. It cuts cell 47
    /// (4700 to 4800) and cell 52 (5200 to 5300), so six cells are in view rather than five. The
    /// window is the same measured from either end, which is why the four directions share 47 to
    /// 52.
    /// </summary>
    [Theory]
    [MemberData(nameof(Directions))]
    public void Only_the_items_in_view_have_views_and_scrolling_moves_them(EUIListLayout layout, int firstShown, int halfFrom, int halfTo)
    {
        using var scene = new ListScene();
        bool sideways = layout is EUIListLayout.Left2Right or EUIListLayout.Right2Left;
        var list = scene.List(sideways ? new Vector2(500, 300) : new Vector2(300, 500), sideways ? new Vector2(100, 300) : new Vector2(300, 100), layout);
        var rendered = new List<int>();
        var returned = new List<int>();
        list.itemRenderer = (view, logic, item) => rendered.Add(logic);
        list.itemReturnPool = (view, logic, item) => returned.Add(logic);
        list.SetNumItems(100);
        scene.Host.Step(2);

        Assert.Equal(7, list.Cells.createdItemCount);
        Assert.Equal(Range(firstShown, firstShown + 4), ListScene.Attached(list));
        Assert.Equal(sideways ? 10000 : 300, list.total_width);
        Assert.Equal(sideways ? 300 : 10000, list.total_heigth);
        if (layout == EUIListLayout.Bottom2Top)
        {
            // The scroll is mirrored and each attached view is mirrored again; the two factors of
            // -1 cancel, so cell content is not left upside down.
            Assert.Equal(new Vector3(1, -1, 1), scene.Scroll.Transform.LocalScale);
            Assert.All(list.listLogic.Where(r => r.itemView is not null), r => Assert.Equal(new Vector3(1, -1, 1), r.itemView!.GO!.Transform.LocalScale));
        }

        rendered.Clear();
        returned.Clear();
        if (sideways)
        {
            scene.Scroll.HorizontalNormalizedPosition = 0.5f;
        }
        else
        {
            scene.Scroll.VerticalNormalizedPosition = 0.5f;
        }
        // Records take free views in index order, so views let go by later records are taken a frame later.
        scene.Host.Step(2);
        Assert.Equal(Range(halfFrom, halfTo), ListScene.Attached(list));
        // Exact list equality also demands that each record is rendered once and in index order,
        // although the views arrive over two frames.
        Assert.Equal(Range(halfFrom, halfTo), rendered);
        Assert.Equal(Range(firstShown, firstShown + 4), returned);
        // Every attached view sits at its record's cell centre, active.
        foreach (var record in list.listLogic.Where(r => r.itemView is not null))
        {
            Assert.Equal(record.position, record.itemView!.rt.AnchoredPosition);
            Assert.True(record.itemView.GO!.ActiveSelf);
        }
    }

    [Fact]
    public void Cells_are_placed_on_the_grid_with_spacing_and_the_content_sized_to_it()
    {
        using var scene = new ListScene();
        // Two columns of 140 with a gap of 20 fit 300; rows of 100 with a gap of 10.
        var list = scene.List(new Vector2(300, 500), new Vector2(140, 100), spacing: new Vector2(20, 10));
        list.SetNumItems(5);
        scene.Host.Step(2);
        // Five items fill three rows, and each row counts with its gap, the last one too: 3 * (100
        // + 10) = 330.
        Assert.Equal(330, list.total_heigth);
        Assert.Equal(new Vector2(300, 330), list.rt!.Size);
        // Positions are cell centres, with Y falling downwards: the second row starts at -110, and
        // half a cell more gives -160.
        Assert.Equal(new Vector2(70, -50), list.listLogic[0].position);
        Assert.Equal(new Vector2(230, -50), list.listLogic[1].position);
        Assert.Equal(new Vector2(70, -160), list.listLogic[2].position);
        Assert.Equal(new Vector2(70, -270), list.listLogic[4].position);
    }

    [Fact]
    public void Records_views_and_their_edges()
    {
        using var scene = new ListScene();
        var list = scene.List(new Vector2(300, 500), new Vector2(300, 100), extraFields: """, "m_MaxCount": 3""");
        var returned = new List<int>();
        list.itemReturnPool = (view, logic, item) => returned.Add(logic);
        list.SetNumItems(10);
        scene.Host.Step(2);

        // More items in view than views: the rest stay empty until views come back.
        Assert.Equal([0, 1, 2], ListScene.Attached(list));
        Assert.True(list.listLogic[3].visiable);
        Assert.Null(list.TryGetView());
        // The lookup takes a zero-based index, while LogicIndex and ViewIndex are one-based.
        // Record 3 has no view and still reports ViewIndex 1. An index past either end yields null
        // instead of an exception.
        Assert.Equal(1, list.GetItemLogicBy(0)!.LogicIndex);
        Assert.Equal(list.listLogic[2].itemView!.index + 1, list.GetItemLogicBy(2)!.ViewIndex);
        Assert.Equal(1, list.GetItemLogicBy(3)!.ViewIndex);
        Assert.Null(list.GetItemLogicBy(10));
        Assert.Null(list.GetItemLogicBy(-1));

        // A view given back by hand is taken by the next record in view.
        var view = list.listLogic[0].itemView!;
        // Recycling null is accepted. TryGetView takes the view out of the pool again, so it must
        // be recycled a second time before the frame can give it to record 3.
        list.Recycle(null);
        list.Recycle(view);
        Assert.Same(view, list.TryGetView());
        list.Recycle(view);
        scene.Host.Step();
        Assert.Same(view, list.listLogic[3].itemView);

        // No items: every view is let go with the return callback, and no record is left.
        list.SetNumItems(0);
        // Sorted, because the order of the callbacks is not under test. One view has served both
        // record 0 and record 3, so there are four returns and four pool entries under a cap of
        // three views.
        Assert.Equal([0, 1, 2, 3], returned.Order());
        Assert.Empty(list.listLogic);
        Assert.Equal(4, list.Cells.itemViewPool.Count);
        Assert.All(list.Cells.itemViewPool, v => Assert.False(v.GO!.ActiveSelf));
    }

    [Fact]
    public void Own_sizes_move_the_later_cells_and_a_single_size_keeps_the_default()
    {
        using var scene = new ListScene();
        var list = scene.List(new Vector2(300, 500), new Vector2(300, 100));
        // LogicIndex is one-based, so these branches size records 1 and 2. Record 1 gets both
        // axes, record 2 just a height.
        list.itemCalcViewRect = logic =>
        {
            if (logic.LogicIndex == 2)
            {
                logic.itemRect_x = 300;
                logic.itemRect_y = 50;
            }
            else if (logic.LogicIndex == 3)
            {
                logic.itemRect_y = 70;
            }
        };
        list.SetNumItems(6);
        scene.Host.Step();
        // The record sized on one axis only is shown at once, at the default cell size.
        var only = list.listLogic[2];
        Assert.True(only.itemView!.GO!.ActiveSelf);
        Assert.Equal(new Vector2(300, 100), only.itemView.rt.Size);
        Assert.Equal(new Vector2(300, 50), list.listLogic[1].itemView!.rt.Size);

        scene.Host.Step();
        // Top to bottom, a record's offset is the correction of those before it: record 1 is 50 shorter.
        Assert.Equal(new Vector2(150, -150), list.listLogic[1].position);
        Assert.Equal(new Vector2(150, -200), list.listLogic[2].position);
        Assert.Equal(list.listLogic[2].position, list.listLogic[2].itemView!.rt.AnchoredPosition);
        // The height of 70 given to record 2 still counts for placement, although its view is
        // shown at 100. The default centre -350 moves up by 50 for record 1 and by 100 - 70 = 30
        // for record 2, giving -270.
        Assert.Equal(new Vector2(150, -350 + 50 + 30), list.listLogic[3].position);
    }

    [Fact]
    public void A_cleared_list_lets_its_records_and_views_go_and_shows_nothing()
    {
        using var scene = new ListScene();
        var list = scene.List(new Vector2(300, 500), new Vector2(300, 100));
        var calls = new List<string>();
        list.itemRenderer = (view, logic, item) => calls.Add("render");
        list.itemReturnPool = (view, logic, item) => calls.Add("return");
        ListItemClick click = () => { };
        list.onClickItem = click;
        list.SetNumItems(20);
        scene.Host.Step(2);
        calls.Clear();

        list.Clear();
        // Unlike SetNumItems(0), Clear lets views go without the return callback. It also forgets
        // the renderer but keeps the click handler.
        Assert.Empty(calls);
        Assert.Null(list.itemRenderer);
        Assert.Same(click, list.onClickItem);
        Assert.Empty(list.listLogic);
        Assert.Empty(list.Cells.itemViewPool);
        Assert.Equal(0, list.Cells.createdItemCount);
        // The 20 records go back to the pool that belongs to this world.
        Assert.Equal(20, UIListItemLogicPool.Of(scene.World).Count);
        scene.Host.Step(2);
        Assert.Empty(ListScene.Attached(list));
    }

    [Fact]
    public void A_missing_cell_template_logs_and_makes_no_views()
    {
        using var scene = new ListScene();
        var list = scene.List(new Vector2(300, 500), new Vector2(300, 100), cell: "Nowhere");
        list.SetNumItems(5);
        scene.Host.Step(2);
        Assert.Contains(scene.Fixture.Log, e => e.Kind == LogKind.Error && e.Text == "LoadAsset is nil .abName");
        Assert.Contains(scene.Fixture.Log, e => e.Kind == LogKind.Error && e.Text == "UIList CreateItem cacheObj is null");
        Assert.Equal(0, list.Cells.createdItemCount);
        Assert.Empty(ListScene.Attached(list));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Every_visibility_pass_marks_exactly_the_records_overlapping_the_view(bool ownSizes)
    {
        using var scene = new ListScene();
        // A window of 500 over rows of 100 touches far fewer than 40 rows, so with equal sizes no
        // record in view goes without for lack of a view.
        var list = scene.List(new Vector2(300, 500), new Vector2(300, 100), extraFields: """, "m_MaxCount": 40""");
        if (ownSizes)
        {
            // Heights from 20 to 230: some rows cover more than the default, so spans stop rising with the index.
            list.itemCalcViewRect = logic =>
            {
                logic.itemRect_x = 300;
                logic.itemRect_y = 20 + 30 * (logic.LogicIndex % 8);
            };
        }
        list.SetNumItems(200);
        scene.Host.Step(2);
        // The fixed seed repeats the same scroll positions, so a failing round can be reproduced.
        var random = new Random(7);
        for (int round = 0; round < 40; round++)
        {
            scene.Scroll.VerticalNormalizedPosition = (float)random.NextDouble();
            // Normalised Y is 1 at the top and 0 at the bottom, so it is inverted to get the
            // distance scrolled down. With 200 rows of 100, a value of 0.25 gives 0.75 * 19500 =
            // 14625.
            float min = (1 - list.scroll_value.Y) * (list.total_heigth - 500);
            // Checked before the next frame: the marks must be right as soon as the scroll
            // position is set, while the views follow in the frames after.
            Assert.All(list.listLogic, r => Assert.Equal(r.inVerticalView(min, min + 500), r.visiable));
            scene.Host.Step(2);
            if (!ownSizes)
            {
                Assert.Equal(list.listLogic.Where(r => r.visiable).Select(r => r.m_index), ListScene.Attached(list));
            }
            else
            {
                // With own sizes the check runs one way: a record holding a view must be in view,
                // but a record in view may lack one.
                Assert.All(list.listLogic.Where(r => r.itemView is not null), r => Assert.True(r.visiable));
            }
        }
    }
}
