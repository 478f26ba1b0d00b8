/*
 * Checks which rows the scroll and grid views render, where they stand and how the pool reuses
 * cells. The List helper hooks itemRenderer to record pairs of pool place and data index in
 * _rendered, then generates the cells, so the first layout is already recorded when a test begins.
 * Tests clear that list before an action to see only what the action caused. With 100-unit cells
 * in a 500-unit viewport, a scroller position of 1 means one row when there is no spacing.
 */
using ScrollUI;
using Velmora.Engine;
using Velmora.Scrolling;

namespace Velmora.Tests.UI.ScrollViews;

public sealed class ScrollViewTests : IDisposable
{
    private readonly ScrollViewScene _scene = new();
    private readonly List<(int View, int Logic)> _rendered = [];

    public void Dispose() => _scene.Dispose();

    private UIScrollView List(int count, float spacing = 0)
    {
        var view = _scene.List(spacing);
        // The renderer is set before GenerateCells, because the first rows are rendered during
        // that call and would otherwise go unrecorded.
        view.itemRenderer = (v, l, go) => _rendered.Add((v, l));
        view.GenerateCells(count);
        return view;
    }

    private static Scroller ScrollerOf(Component view) => view.SceneObject.GetComponent<Scroller>()!;

    [Fact]
    public void Generated_cells_are_numbered_and_only_the_rows_in_view_are_rendered_with_their_pool_place()
    {
        var view = List(10000);
        Assert.Equal(10000, view.DataCount);
        Assert.Equal(["Cell 0", "Cell 1", "Cell 2"], view.ItemsSource.Take(3).Select(i => i.Message));
        // Five rows fill the 500-unit viewport; the pool holds one more for a row cut at each end.
        Assert.Equal([(0, 0), (1, 1), (2, 2), (3, 3), (4, 4)], _rendered);
        Assert.Equal(6, view.LiveCellCount);

        view.UpdateSelection(50);
        // Changing the selection renders the visible cells again, so those entries are dropped
        // before the jump is measured.
        _rendered.Clear();
        view.JumpTo(50, Alignment.Upper);
        // The pool place is the data index modulo the 6 pooled cells: 50 % 6 = 2, 53 % 6 = 5, and
        // 54 % 6 wraps to 0.
        Assert.Equal([(2, 50), (3, 51), (4, 52), (5, 53), (0, 54)], _rendered.OrderBy(r => r.Logic));
        Assert.Equal(6, view.LiveCellCount);

        // Half a row further: row 55 comes into view; the others keep their content and only move.
        _rendered.Clear();
        ScrollerOf(view).JumpTo(50.5f);
        Assert.Equal([(1, 55)], _rendered);
        // At 50.5 row 50 is cut in half at the top, so row 51, second in the list, starts 50 units
        // down.
        Assert.Equal((51, 50f), ScrollViewScene.Shown<Cell>(view)[1]);
    }

    [Fact]
    public void Selection_refreshes_the_cells_only_when_it_changes()
    {
        var view = List(100);
        _rendered.Clear();
        view.UpdateSelection(3);
        Assert.Equal(3, view.Context.SelectedIndex);
        // A changed selection renders the five visible rows again, not the whole data set.
        Assert.Equal(5, _rendered.Count);

        _rendered.Clear();
        view.UpdateSelection(3);
        Assert.Empty(_rendered);
        // Scrolling to the selected item fills only the rows that come into view.
        view.ScrollTo(3, 0, Ease.Linear, Alignment.Upper);
        // A duration of 0 arrives within the call. Rows 0 to 4 were in view and rows 3 to 7 are
        // now, so only 5, 6 and 7 need filling.
        Assert.Equal([5, 6, 7], _rendered.Select(r => r.Logic).Order());
        Assert.Equal(3, ScrollerOf(view).Position);
    }

    /// <summary>
    /// Five rows fit, so item 20 at the top gives position 20, at the bottom 20 - 4 = 16, and in
    /// the middle 20 - 2 = 18. The undefined values 7 and -1 must act as the middle. They are held
    /// as int and cast in the test.
    /// </summary>
    public static TheoryData<int, float> Alignments => new()
    {
        { (int)Alignment.Upper, 20 },
        { (int)Alignment.Middle, 18 },
        { (int)Alignment.Lower, 16 },
        { 7, 18 },
        { -1, 18 },
    };

    [Theory]
    [MemberData(nameof(Alignments))]
    public void Alignment_places_the_item_at_the_start_middle_or_end_and_any_other_value_in_the_middle(int alignment, float position)
    {
        var view = List(100);
        view.JumpTo(20, (Alignment)alignment);
        Assert.Equal(position, ScrollerOf(view).Position);
    }

    [Fact]
    public void ScrollTo_reaches_its_index_in_its_duration()
    {
        var view = List(100);
        view.ScrollTo(30, 0.5f, Ease.OutCubic, Alignment.Upper);
        // Three steps make 0.375 s, three quarters of the way. OutCubic gives 1 - 0.25³, about
        // 0.984, so the position is near 29.5: close to the end but not there. Steps of 0.125 s
        // add up to exactly 0.5 without rounding.
        _scene.Host.Step(3, 0.125f);
        Assert.InRange(ScrollerOf(view).Position, 25, 29.99f);
        _scene.Host.Step(1, 0.125f);
        Assert.Equal(30, ScrollerOf(view).Position);
        Assert.Equal((30, 0f), ScrollViewScene.Shown<Cell>(view)[0]);
    }

    [Fact]
    public void Padding_and_spacing_relayout_at_once()
    {
        var view = List(10);
        view.PaddingTop = 50;
        view.Spacing = 20;
        // One row and its gap take 120 units, so the tops are 50, 170, 290 and 410. No cells are
        // generated again and no frame is stepped after the setters.
        Assert.Equal([(0, 50f), (1, 170f), (2, 290f), (3, 410f)], ScrollViewScene.Shown<Cell>(view));
        view.PaddingBottom = 30;
        // 50 + 10 x 100 + 9 x 20 + 30 = 1260 long; the last position shows its end at the viewport's end.
        Assert.Equal((1260f - 500) / 120, ScrollerOf(view).MaxPosition, 4);
    }

    [Fact]
    public void The_grid_fills_rows_numbers_its_cells_across_grids_and_calls_no_script()
    {
        var first = _scene.Grid();
        first.itemRenderer = (v, l, go) => _rendered.Add((v, l));
        first.GenerateCells(100);
        Assert.Same(first, first.Context.uIGridView);
        Assert.Equal(3, first.Context.Columns);
        // Five rows fill the viewport and one is spare: 6 rows x 3 columns = 18 cells.
        Assert.Equal(18, first.LiveCellCount);
        // The grid accepts an itemRenderer but does not call it, unlike the list view.
        Assert.Empty(_rendered);
        Assert.Equal(Enumerable.Range(0, 100), first.ItemsSource.Select(i => i.Index));
        // The filter keeps cells that have been given a data index or a view number.
        var firstCells = first.SceneObject.GetComponentsInChildren<GridCell>(includeInactive: true).Where(c => c.Index >= 0 || c.vIndex >= 0).ToList();
        Assert.Equal([0, 1, 2, 3, 4], firstCells.Where(c => c.IsVisible).Select(c => c.Index).Order().Take(5));

        var second = _scene.Grid();
        second.GenerateCells(10);
        // The template sits directly under the view and the live cells do not, so the parent check
        // leaves the template out of the numbers.
        var own = first.SceneObject.GetComponentsInChildren<GridCell>(includeInactive: true).Where(c => c.SceneObject.Transform.Parent != first.Transform).Select(c => c.vIndex).ToList();
        var next = second.SceneObject.GetComponentsInChildren<GridCell>(includeInactive: true).Where(c => c.SceneObject.Transform.Parent != second.Transform).Select(c => c.vIndex).ToList();
        Assert.Equal(18, own.Distinct().Count());
        // Only the order of the two ranges is compared, so the test does not depend on where the
        // first grid's numbering began.
        Assert.True(next.Min() > own.Max(), "the second grid's cells start again instead of continuing");

        // Cells stand side by side in a row, the rows one cell high.
        var cell4 = firstCells.Single(c => c.Index == 4).RectTransform.AnchoredPosition;
        // Index 4 is row 1, column 1, because 4 = 1 x 3 + 1. That is one cell to the right and one
        // down, and y grows upward.
        Assert.Equal(new System.Numerics.Vector2(100, -100), cell4);
    }

    [Fact]
    public void A_view_without_a_scroller_says_so()
    {
        var obj = new SceneObject(_scene.Fixture.World, "Bare");
        obj.AddComponent<RectTransform>();
        var view = obj.AddComponent<UIScrollView>();
        // The missing scroller is reported in the log without an exception, and the data is stored
        // all the same.
        view.GenerateCells(3);
        Assert.Contains(_scene.Fixture.Log, e => e.Kind == LogKind.Error && e.Text.Contains("has no scroller"));
        Assert.Equal(3, view.DataCount);
    }
}
