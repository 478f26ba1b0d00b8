using Velmora.Scrolling;

namespace ScrollUI;

/// <summary>The state a grid view shares with its cells: the selection, the click callback and the grid.</summary>
public class GridContext : GridScrollContext
{
    public int SelectedIndex { get; set; } = -1;

    public Action<int>? OnCellClicked { get; set; }

    public UIGridView? uIGridView { get; set; }
}
