namespace ScrollUI;

/// <summary>One item of a scroll view.</summary>
public class ItemData
{
    public string? Message { get; set; }
}
