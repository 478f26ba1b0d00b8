namespace ScrollUI;

/// <summary>One item of a grid view.</summary>
public class GridItemData
{
    public int Index { get; set; }
}
