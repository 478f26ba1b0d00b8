using System.Numerics;

namespace Velmora.Engine;

public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

public enum FontStyle
{
    Normal,
    Bold,
    Italic,
    BoldAndItalic,
}

public enum HorizontalWrap
{
    /// <summary>Lines break to stay inside the rectangle's width.</summary>
    Wrap,

    /// <summary>Lines break only at "\n" and may run past the rectangle.</summary>
    Overflow,
}

public enum VerticalOverflow
{
    /// <summary>Lines that do not fit the rectangle's height are not drawn.</summary>
    Truncate,

    /// <summary>Every line is drawn, past the rectangle when needed.</summary>
    Overflow,
}

/// <summary>
/// Draws text in its rectangle: font, size in canvas units, style, alignment, colour, wrapping and
/// line spacing; measured with the font's own advances, so its preferred size is known with no window.
/// Bold is drawn by striking each character twice one pixel apart; italic is kept as a style but
/// drawn upright.
/// </summary>
public sealed class Label : Graphic
{
    public string Text { get; set; } = "";

    public Font? Font { get; set; }

    public int FontSize { get; set; } = 14;

    public FontStyle FontStyle { get; set; }

    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    public HorizontalWrap HorizontalOverflow { get; set; } = HorizontalWrap.Wrap;

    public VerticalOverflow VerticalOverflow { get; set; } = VerticalOverflow.Truncate;

    /// <summary>Line height as a multiple of the font's.</summary>
    public float LineSpacing { get; set; } = 1f;

    public Font UsedFont => Font ?? Engine.Font.Default;

    public float LineHeight => UsedFont.LineHeight(FontSize) * LineSpacing;

    /// <summary>Width of the widest line, breaking only at "\n".</summary>
    public float PreferredWidth => TextLayout.PreferredWidth(UsedFont, Text, FontSize);

    /// <summary>Height of every line, wrapped to the current width when wrapping is on.</summary>
    public float PreferredHeight => LinesForRect().Count * LineHeight;

    /// <summary>The lines as drawn in the current rectangle (before vertical truncation).</summary>
    public List<TextLine> LinesForRect() =>
        TextLayout.Lines(UsedFont, Text, FontSize, HorizontalOverflow == HorizontalWrap.Wrap ? RectTransform.Rect.Width : null);

    /// <summary>Each drawn line with the local position of its upper-left corner.</summary>
    public List<(TextLine Line, Vector2 TopLeft)> PlacedLines()
    {
        var rect = RectTransform.Rect;
        var lines = LinesForRect();
        float lineHeight = LineHeight;
        if (VerticalOverflow == VerticalOverflow.Truncate && lineHeight > 0)
        {
            int fit = Math.Max(0, (int)MathF.Floor(rect.Height / lineHeight + 1e-4f));
            if (lines.Count > fit)
            {
                lines.RemoveRange(fit, lines.Count - fit);
            }
        }
        float block = lines.Count * lineHeight;
        int row = (int)Alignment / 3;
        int column = (int)Alignment % 3;
        float top = row switch
        {
            0 => rect.YMax,
            1 => rect.Y + rect.Height / 2 + block / 2,
            _ => rect.Y + block,
        };
        var placed = new List<(TextLine, Vector2)>(lines.Count);
        foreach (var line in lines)
        {
            float left = column switch
            {
                0 => rect.X,
                1 => rect.X + (rect.Width - line.Width) / 2,
                _ => rect.XMax - line.Width,
            };
            placed.Add((line, new Vector2(left, top)));
            top -= lineHeight;
        }
        return placed;
    }

    /// <summary>Where the text caret stands (a UTF-16 offset in <see cref="Text"/>), or null for none; set by the input field that edits this label.</summary>
    public int? CaretOffset { get; set; }

    /// <summary>The upper end of the caret's line cell at <paramref name="offset"/>, in the element's space.</summary>
    public Vector2 CaretPosition(int offset)
    {
        var placed = PlacedLines();
        foreach (var (line, topLeft) in placed)
        {
            if (offset < line.Start || offset > line.End)
            {
                continue;
            }
            foreach (var (_, x, at) in line.Glyphs)
            {
                if (at >= offset)
                {
                    return new Vector2(topLeft.X + x, topLeft.Y);
                }
            }
            return new Vector2(topLeft.X + line.Width, topLeft.Y);
        }
        if (placed.Count > 0)
        {
            var (last, lastTop) = placed[^1];
            return new Vector2(lastTop.X + last.Width, lastTop.Y);
        }
        var rect = RectTransform.Rect;
        return new Vector2(rect.X, rect.YMax);
    }

    protected internal override void AddDrawCommands(UIDrawContext context)
    {
        if (CaretOffset is int caret)
        {
            var at = CaretPosition(Math.Clamp(caret, 0, Text.Length));
            context.AddQuad(RectTransform, new Rect(at.X, at.Y - LineHeight, MathF.Max(1, FontSize / 12f), LineHeight), new Rect(0, 0, 1, 1), Color, Texture.White);
        }
        if (Text.Length == 0)
        {
            return;
        }
        var font = UsedFont;
        bool bold = FontStyle is FontStyle.Bold or FontStyle.BoldAndItalic;
        foreach (var (line, topLeft) in PlacedLines())
        {
            foreach (var (codepoint, x, _) in line.Glyphs)
            {
                if (codepoint != ' ')
                {
                    context.AddGlyph(RectTransform, new Vector2(topLeft.X + x, topLeft.Y), font, codepoint, FontSize, Color, bold);
                }
            }
        }
    }
}
