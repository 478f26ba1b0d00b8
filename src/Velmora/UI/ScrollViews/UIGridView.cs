/*
 * Adapts a virtualised grid to the calls scripts make. The padding and spacing properties write
 * inherited layout fields and lay the grid out again on each assignment, while GenerateCells
 * replaces the whole data set. The selection lives in the Context shared with the cells, so
 * changing it is followed by a Refresh. ScrollTo and JumpTo both select the item first and then
 * move the view to it.
 */
using Framework.UI;
using Velmora.Engine;
using Velmora.Lua;
using Velmora.Scrolling;

namespace ScrollUI;

/// <summary>
/// A script-facing grid over the virtualised grid view. Its cells show no content of their own and
/// its script callbacks are kept but never called.
/// </summary>
public class UIGridView : GridScrollView<GridItemData, GridContext>, IUIList
{
    [LuaHidden]
    public GridCell? cellTemplate;

    public ListCalcViewRect? itemCalcViewRect { get; set; }

    public ListItemRenderer? itemRenderer { get; set; }

    public ListItemReturnPool? itemReturnPool { get; set; }

    public ListItemClick? onClickItem { get; set; }

    public float PaddingTop
    {
        get => paddingHead;
        set
        {
            paddingHead = value;
            Relayout();
        }
    }

    public float PaddingBottom
    {
        get => paddingTail;
        set
        {
            paddingTail = value;
            Relayout();
        }
    }

    /// <summary>Spacing between rows.</summary>
    public float SpacingY
    {
        get => spacing;
        set
        {
            spacing = value;
            Relayout();
        }
    }

    /// <summary>Spacing between the cells of a row.</summary>
    public float SpacingX
    {
        get => startAxisSpacing;
        set
        {
            startAxisSpacing = value;
            Relayout();
        }
    }

    protected override void OnViewInitialize()
    {
        base.OnViewInitialize();
        // The back reference goes into the shared context, which is how a cell can reach the grid
        // it belongs to.
        Context.uIGridView = this;
    }

    protected override void SetupCellTemplate() => Setup(cellTemplate);

    /// <summary>New content of <paramref name="dataCount"/> items numbered from 0.</summary>
    public void GenerateCells(int dataCount)
    {
        // A negative capacity makes the List constructor throw, hence the clamp. With -3 the loop
        // does not run either, so an empty list is passed on.
        var items = new List<GridItemData>(Math.Max(0, dataCount));
        for (int i = 0; i < dataCount; i++)
        {
            items.Add(new GridItemData { Index = i });
        }
        UpdateContents(items);
    }

    public void UpdateSelection(int index)
    {
        // The selection starts at -1, so passing -1 to a fresh grid ends here without a refresh.
        // The index is not checked against the item count.
        if (index == Context.SelectedIndex)
        {
            return;
        }
        Context.SelectedIndex = index;
        Refresh();
    }

    public void ScrollTo(int index, float duration, Ease easing, Alignment alignment)
    {
        UpdateSelection(index);
        // Runs even when the selection did not change, so scrolling back to the selected item
        // works. Alignment.Middle, for example, is passed as 0.5.
        ScrollToIndex(index, duration, easing, AlignmentPosition.Of(alignment));
    }

    public void JumpTo(int index, Alignment alignment)
    {
        UpdateSelection(index);
        JumpToIndex(index, AlignmentPosition.Of(alignment));
    }

    public void OnCellClicked(Action<int> callback) => Context.OnCellClicked = callback;
}
