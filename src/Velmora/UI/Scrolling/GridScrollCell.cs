namespace Velmora.Scrolling;

/// <summary>A pooled cell of a grid view; the grid keeps its cells in rows of <see cref="GridScrollContext.Columns"/>.</summary>
public abstract class GridScrollCell<TItem, TContext> : ScrollCell<TItem, TContext> where TContext : GridScrollContext
{
}
