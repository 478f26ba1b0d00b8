namespace Velmora.Scrolling;

/// <summary>What a grid view shares with its cells: also how many cells stand in a row.</summary>
public class GridScrollContext : ScrollContext
{
    public int Columns { get; internal set; } = 1;
}
