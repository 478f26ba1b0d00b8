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
    private List<TextLine>? _lines;
    private string? _laidText;
    private Font? _laidFont;
    private int _laidSize;
    private float? _laidWrap;

    public string Text { get; set; } = "";

    public Font? Font { get; set; }

    public int FontSize { get; set; } = 14;

    public FontStyle FontStyle { get; set; }

    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    public HorizontalWrap HorizontalOverflow { get; set; } = HorizontalWrap.Wrap;

    public VerticalOverflow VerticalOverflow { get; set; } = VerticalOverflow.Truncate;

    /// <summary>Line height as a multiple of the font's.</summary>
    public float LineSpacing { get; set; } = 1f;

    /// <summary>The material the characters are drawn with (its shader and values); null for plain text.</summary>
    public Material? Material { get; set; }

    public Font UsedFont => Font ?? Engine.Font.Default;

    public float LineHeight => UsedFont.LineHeight(FontSize) * LineSpacing;

    /// <summary>Width of the widest line, breaking only at "\n".</summary>
    public float PreferredWidth => TextLayout.PreferredWidth(UsedFont, Text, FontSize);

    /// <summary>Height of every line, wrapped to the current width when wrapping is on.</summary>
    public float PreferredHeight => Lines().Count * LineHeight;

    /// <summary>The lines as drawn in the current rectangle (before vertical truncation).</summary>
    public List<TextLine> LinesForRect() => [.. Lines()];

    /// <summary>Each drawn line with the local position of its upper-left corner.</summary>
    public List<(TextLine Line, Vector2 TopLeft)> PlacedLines()
    {
        var rect = RectTransform.Rect;
        var lines = Lines();
        int count = DrawnLineCount(lines, rect);
        var placed = new List<(TextLine, Vector2)>(count);
        float top = BlockTop(rect, count);
        for (int i = 0; i < count; i++)
        {
            placed.Add((lines[i], new Vector2(LineLeft(lines[i], rect), top)));
            top -= LineHeight;
        }
        return placed;
    }

    /// <summary>
    /// The lines of the current text in the current width, laid out again only when the text, font,
    /// size or width changed: a label is drawn every frame.
    /// </summary>
    private List<TextLine> Lines()
    {
        var font = UsedFont;
        float? wrap = HorizontalOverflow == HorizontalWrap.Wrap ? RectTransform.Rect.Width : null;
        if (_lines is null || _laidText != Text || _laidFont != font || _laidSize != FontSize || _laidWrap != wrap)
        {
            _lines = TextLayout.Lines(font, Text, FontSize, wrap);
            _laidText = Text;
            _laidFont = font;
            _laidSize = FontSize;
            _laidWrap = wrap;
        }
        return _lines;
    }

    /// <summary>How many lines are drawn: those that fit the rectangle's height when truncating.</summary>
    private int DrawnLineCount(List<TextLine> lines, Rect rect)
    {
        float lineHeight = LineHeight;
        if (VerticalOverflow == VerticalOverflow.Truncate && lineHeight > 0)
        {
            int fit = Math.Max(0, (int)MathF.Floor(rect.Height / lineHeight + 1e-4f));
            return Math.Min(lines.Count, fit);
        }
        return lines.Count;
    }

    /// <summary>The top of the first of <paramref name="count"/> drawn lines, by the vertical alignment.</summary>
    private float BlockTop(Rect rect, int count)
    {
        float block = count * LineHeight;
        return ((int)Alignment / 3) switch
        {
            0 => rect.YMax,
            1 => rect.Y + rect.Height / 2 + block / 2,
            _ => rect.Y + block,
        };
    }

    /// <summary>The left end of a line, by the horizontal alignment.</summary>
    private float LineLeft(TextLine line, Rect rect) => ((int)Alignment % 3) switch
    {
        0 => rect.X,
        1 => rect.X + (rect.Width - line.Width) / 2,
        _ => rect.XMax - line.Width,
    };

    /// <summary>Runs of the text drawn in a colour of their own (UTF-16 offsets, end excluded); a later run wins where runs overlap.</summary>
    public IReadOnlyList<(int Start, int End, Color Color)> ColorRuns { get; set; } = [];

    /// <summary>The UTF-16 offset of the character drawn under the point of the element's space, or null.</summary>
    public int? OffsetAt(Vector2 local)
    {
        float lineHeight = LineHeight;
        foreach (var (line, topLeft) in PlacedLines())
        {
            if (local.Y > topLeft.Y || local.Y < topLeft.Y - lineHeight)
            {
                continue;
            }
            var glyphs = line.Glyphs;
            for (int g = 0; g < glyphs.Count; g++)
            {
                float right = g + 1 < glyphs.Count ? glyphs[g + 1].X : line.Width;
                if (local.X >= topLeft.X + glyphs[g].X && local.X < topLeft.X + right)
                {
                    return glyphs[g].Offset;
                }
            }
        }
        return null;
    }

    /// <summary>Where the text caret stands (a UTF-16 offset in <see cref="Text"/>), or null for none; set by the input field that edits this label.</summary>
    public int? CaretOffset { get; set; }

    /// <summary>The upper end of the caret's line cell at <paramref name="offset"/>, in the element's space.</summary>
    public Vector2 CaretPosition(int offset)
    {
        var rect = RectTransform.Rect;
        var lines = Lines();
        int count = DrawnLineCount(lines, rect);
        float top = BlockTop(rect, count);
        for (int i = 0; i < count; i++, top -= LineHeight)
        {
            var line = lines[i];
            if (offset < line.Start || offset > line.End)
            {
                continue;
            }
            float left = LineLeft(line, rect);
            var glyphs = line.Glyphs;
            for (int g = 0; g < glyphs.Count; g++)
            {
                if (glyphs[g].Offset >= offset)
                {
                    return new Vector2(left + glyphs[g].X, top);
                }
            }
            return new Vector2(left + line.Width, top);
        }
        if (count > 0)
        {
            var last = lines[count - 1];
            return new Vector2(LineLeft(last, rect) + last.Width, top + LineHeight);
        }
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
        var rect = RectTransform.Rect;
        var lines = Lines();
        int count = DrawnLineCount(lines, rect);
        float top = BlockTop(rect, count);
        for (int i = 0; i < count; i++, top -= LineHeight)
        {
            var line = lines[i];
            float left = LineLeft(line, rect);
            var glyphs = line.Glyphs;
            for (int g = 0; g < glyphs.Count; g++)
            {
                var (codepoint, x, offset) = glyphs[g];
                if (codepoint != ' ')
                {
                    context.AddGlyph(RectTransform, new Vector2(left + x, top), font, codepoint, FontSize, ColorAt(offset), bold, Material);
                }
            }
        }
    }

    private Color ColorAt(int offset)
    {
        var runs = ColorRuns;
        for (int i = runs.Count - 1; i >= 0; i--)
        {
            if (offset >= runs[i].Start && offset < runs[i].End)
            {
                return runs[i].Color;
            }
        }
        return Color;
    }
}
