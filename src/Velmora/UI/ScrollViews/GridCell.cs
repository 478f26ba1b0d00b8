using Velmora.Scrolling;

namespace ScrollUI;

/// <summary>A grid view's cell. Its view index comes from one counter for the whole process, so it keeps growing across grids.</summary>
public class GridCell : GridScrollCell<GridItemData, GridContext>
{
    private static int _viewIndex;

    /// <summary>The next cell's view index.</summary>
    public static int viewIndex => Volatile.Read(ref _viewIndex);

    public override void Initialize() => vIndex = Interlocked.Increment(ref _viewIndex) - 1;

    public override void UpdateContent(GridItemData item)
    {
    }
}
