namespace Velmora.Engine;

/// <summary>How one kind of immediate-mode control looks: text size and colour, background, inner margin.</summary>
public sealed class GuiStyle
{
    public float FontSize { get; set; } = 14;

    public Color TextColor { get; set; } = new(1, 1, 1);

    /// <summary>The fill behind the control; fully transparent draws none.</summary>
    public Color Background { get; set; } = new(0, 0, 0, 0);

    public float Padding { get; set; } = 6;
}
