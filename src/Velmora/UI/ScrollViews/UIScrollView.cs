/*
 * Gives scripts a list whose template, cell length and per-cell rendering are supplied to the base
 * view through overrides. New data arrives through UpdateData or GenerateCells, and both replace
 * the contents as a whole. Selection is kept in the Context shared with the cells and redrawn by
 * Refresh when it changes. ScrollTo and JumpTo update that selection before they move the view.
 */
using Framework.UI;
using Velmora.Engine;
using Velmora.Lua;
using Velmora.Scrolling;

namespace ScrollUI;

/// <summary>
/// A script-facing list over the virtualised scroll view: its cells are copies of
/// <see cref="cellTemplate"/>, <see cref="cellSize"/> long, and every cell filled is handed to the
/// script's <see cref="itemRenderer"/>.
/// </summary>
public class UIScrollView : ScrollView<ItemData, Context>, IUIList
{
    [LuaHidden]
    public float cellSize = 100;

    [LuaHidden]
    public SceneObject? cellTemplate;

    public ListCalcViewRect? itemCalcViewRect { get; set; }

    public ListItemRenderer? itemRenderer { get; set; }

    public ListItemReturnPool? itemReturnPool { get; set; }

    public ListItemClick? onClickItem { get; set; }

    /// <summary>
    /// Reads the public field on each call. Assigning that field does not lay the list out again by
    /// itself, unlike the padding and spacing setters.
    /// </summary>
    protected override float CellSize => cellSize;

    protected override SceneObject? CellTemplate => cellTemplate;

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

    public float Spacing
    {
        get => spacing;
        set
        {
            spacing = value;
            Relayout();
        }
    }

    public void UpdateData(List<ItemData> items) => UpdateContents(items);

    /// <summary>New content of <paramref name="dataCount"/> items "Cell 0", "Cell 1", ...</summary>
    public void GenerateCells(int dataCount)
    {
        // The clamp keeps a negative count from throwing in the List constructor. A count of 3
        // gives "Cell 0" to "Cell 2"; zero or less gives an empty list.
        var items = new List<ItemData>(Math.Max(0, dataCount));
        for (int i = 0; i < dataCount; i++)
        {
            items.Add(new ItemData { Message = string.Format("Cell {0}", i) });
        }
        UpdateContents(items);
    }

    public void UpdateSelection(int index)
    {
        // Selecting the current index again skips the refresh, so this call can't be used to force
        // a redraw.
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
        ScrollToIndex(index, duration, easing, AlignmentPosition.Of(alignment));
    }

    public void JumpTo(int index, Alignment alignment)
    {
        UpdateSelection(index);
        JumpToIndex(index, AlignmentPosition.Of(alignment));
    }

    /// <summary>
    /// A plain assignment: a later callback replaces the earlier one instead of joining it.
    /// </summary>
    public void OnCellClicked(Action<int> callback) => Context.OnCellClicked = callback;

    /// <summary>
    /// Without a renderer this does nothing, and the cell object keeps whatever it already shows.
    /// </summary>
    protected override void RendererItem(int vIndex, int lIndex, SceneObject go) => itemRenderer?.Invoke(vIndex, lIndex, go);
}
