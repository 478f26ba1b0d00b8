using Velmora.Scrolling;

namespace ScrollUI;

/// <summary>The state a scroll view shares with its cells: the selection and the click callback.</summary>
public class Context : ScrollContext
{
    public int SelectedIndex { get; set; } = -1;

    /// <summary>Called by the cells of the app's templates with the clicked data index.</summary>
    public Action<int>? OnCellClicked { get; set; }
}
