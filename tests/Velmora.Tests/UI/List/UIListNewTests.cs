/*
 * Checks a list that keeps one record per item in a layout group and attaches pooled cell views to
 * the records in view. A test steps the host once after building the list, which fills the cell
 * pool, then sets callbacks and calls SetNumItems. Layout, attaching and rendering are finished
 * when that call returns, so no further frame is run before the assertions. Scrolling hands views
 * back to the pool and reuses them for other records.
 */
using System.Numerics;
using Framework.Pool;
using Framework.UI;
using Velmora.Engine;

namespace Velmora.Tests.UI.List;

public sealed class UIListNewTests
{
    /// <summary>
    /// Both ends are included: Range(7, 12) yields six indices.
    /// </summary>
    private static int[] Range(int from, int to) => [.. Enumerable.Range(from, to - from + 1)];

    [Fact]
    public void Records_in_view_get_views_and_every_scroll_refreshes_them()
    {
        using var scene = new ListScene();
        var list = scene.ListNew(new Vector2(300, 500), new Vector2(300, 100), cacheNum: 3);
        var rendered = new List<int>();
        var returned = new List<int>();
        scene.Host.Step();
        Assert.Equal(3, list.Cells.itemViewPool.Count);
        Assert.All(list.Cells.itemViewPool, v => Assert.False(v.GO!.ActiveSelf));

        list.itemRenderer = (view, logic, item) => rendered.Add(logic);
        list.itemReturnPool = (view, logic, item) => returned.Add(logic);
        // LogicIndex counts from 1, so the row 50 high is listLogic[1]. A height of 0 falls back
        // to the default of 100, which makes the total 19 * 100 + 50 = 1950.
        list.itemCalcViewRect = logic => logic.itemRect_y = logic.LogicIndex == 2 ? 50 : 0;
        list.SetNumItems(20);

        // Rows stack down at their own heights; the group's rect takes their sum.
        Assert.Equal(new Vector3(0, -150, 0), list.listLogic[2].Position);
        Assert.Equal(new Vector2(300, 50), list.listLogic[1].Size);
        Assert.Equal(1950, list.rt!.Size.Y);
        // In view: rows whose rect meets the 500 high viewport (row 5's top edge sits on its bottom).
        Assert.Equal(Range(0, 5), ListScene.Attached(list));
        Assert.Equal(Range(0, 5), rendered);
        // Three views came from the filled pool and three more had to be created for the six rows
        // in view.
        Assert.Equal(6, list.Cells.createdItemCount);
        var view = list.listLogic[2].itemView!;
        Assert.Equal(new Vector2(0, -150), view.rt.AnchoredPosition);
        Assert.Equal(new Vector2(0, 1), view.rt.Pivot);

        rendered.Clear();
        // The scroll range is 1950 - 500 = 1450, so halfway shows 725 to 1225. Row 7 covers 650 to
        // 750 and row 12 covers 1150 to 1250, so those are the first and last rows in view.
        scene.Scroll.VerticalNormalizedPosition = 0.5f;
        Assert.Equal(Range(0, 5), returned);
        Assert.Equal(ListScene.Attached(list), rendered);
        Assert.Equal(Range(7, 12), ListScene.Attached(list));

        // Each scroll event renders every record in view again.
        rendered.Clear();
        list.ScrollbarValue(0.49f);
        Assert.NotEmpty(rendered);
        Assert.Equal(6, list.Cells.createdItemCount);
    }

    [Fact]
    public void Shrinking_lets_views_go_without_the_return_callback_and_the_same_count_only_refreshes()
    {
        using var scene = new ListScene();
        var list = scene.ListNew(new Vector2(300, 500), new Vector2(300, 100), cacheNum: 6);
        scene.Host.Step();
        var returned = new List<int>();
        var rendered = new List<int>();
        list.itemReturnPool = (view, logic, item) => returned.Add(logic);
        list.itemRenderer = (view, logic, item) => rendered.Add(logic);
        list.SetNumItems(10);
        rendered.Clear();

        list.SetNumItems(10);
        Assert.Equal(10, list.listLogic.Count);
        // Row 5 starts at 500, right on the viewport's bottom edge, and still counts as in view.
        Assert.Equal(Range(0, 5), rendered);

        // Six views were attached and three rows remain, so three views go back to the pool
        // without itemReturnPool being called.
        list.SetNumItems(3);
        Assert.Empty(returned);
        Assert.Equal(3, list.layout!.elementList.Count);
        Assert.Equal(Range(0, 2), ListScene.Attached(list));
        Assert.Equal(3, list.Cells.itemViewPool.Count);
        Assert.Equal(300, list.rt!.Size.Y);
    }

    [Fact]
    public void With_the_scroll_view_off_every_record_is_in_view()
    {
        using var scene = new ListScene();
        var list = scene.ListNew(new Vector2(300, 500), new Vector2(300, 100), cacheNum: 2);
        scene.Host.Step();
        // Twelve rows are 1200 high against a viewport of 500, so scrolling would leave some
        // without a view. The scroll view has to be off before the count is set.
        scene.Scroll.Enabled = false;
        list.SetNumItems(12);
        Assert.Equal(Range(0, 11), ListScene.Attached(list));
        Assert.Equal(12, list.Cells.createdItemCount);
    }

    [Fact]
    public void Clear_recycles_the_records_and_empties_the_group()
    {
        using var scene = new ListScene();
        // The record pool is static and shared with other tests. Emptying it first means the
        // record taken at the end is one that this list recycled.
        TClassPool<UIListItemLogicNew>.ClearPool();
        var list = scene.ListNew(new Vector2(300, 500), new Vector2(300, 100), cacheNum: 6);
        scene.Host.Step();
        var calls = new List<string>();
        list.itemReturnPool = (view, logic, item) => calls.Add("return");
        ListItemClick click = () => { };
        list.onClickItem = click;
        list.SetNumItems(10);
        // Copied before Clear, which empties listLogic and would leave no way to reach the views.
        var views = list.listLogic.Where(r => r.itemView is not null).Select(r => r.itemView!).ToList();

        list.Clear();
        Assert.Empty(calls);
        Assert.All(views, v => Assert.False(v.GO!.ActiveSelf));
        // Clear drops the return callback but keeps the click handler.
        Assert.Null(list.itemReturnPool);
        Assert.Same(click, list.onClickItem);
        Assert.Empty(list.listLogic);
        Assert.Empty(list.layout!.elementList);
        Assert.Equal(0, list.numItems);
        Assert.Empty(list.Cells.itemViewPool);
        Assert.Equal(0, list.Cells.createdItemCount);

        // A recycled record comes back reset; another list's layout never sees it through this one.
        var record = TClassPool<UIListItemLogicNew>.AutoCreate();
        Assert.Null(record.m_context);
        Assert.Equal(0, record.itemRect_y);
        Assert.False(record.visiable);
        list.layout.CalculateLayout();
        Assert.Equal(0, list.rt!.Size.Y);
    }

    [Fact]
    public void The_preferred_width_is_measured_in_a_cell_and_its_text_put_back()
    {
        using var scene = new ListScene();
        var list = scene.ListNew(new Vector2(300, 500), new Vector2(300, 100), cacheNum: 1);
        scene.Host.Step();
        list.SetNumItems(1);
        var label = list.listLogic[0].itemView!.GetText()!;
        label.Text = "own";
        var spare = list.GetFromPool()!;
        // The single cached cell is already attached to the record, so this view is recycled with
        // a text of its own to stand ready in the pool. Measuring must leave that text as it was.
        spare.GetText()!.Text = "spare";
        list.Recycle(spare);

        float width = list.listLogic[0].GetPreferredWidth("hello world");
        Assert.Equal(TextLayout.PreferredWidth(label.UsedFont, "hello world", label.FontSize), width);
        Assert.True(width > 0);
        Assert.Equal("spare", spare.GetText()!.Text);
        // A record that belongs to no list has no cell to measure in: it returns 0 and logs an
        // error instead of throwing.
        Assert.Equal(0, new UIListItemLogicNew().GetPreferredWidth("x"));
        Assert.Contains(scene.Fixture.Log, e => e.Kind == LogKind.Error && e.Text == "m_context is null");
    }
}
