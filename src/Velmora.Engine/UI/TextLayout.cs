using System.Text;

namespace Velmora.Engine;

/// <summary>One laid-out line: its characters with their pen positions from the line's start, and its width.</summary>
public sealed record TextLine(IReadOnlyList<(int Codepoint, float X)> Glyphs, float Width);

/// <summary>
/// Breaks text into lines with a font's advances, with no window. Lines end at "\n"; with a wrap
/// width they also break at the last space, or between two characters where one is CJK (U+2E80 and
/// above), that keeps the line inside the width; a word longer than the width breaks between
/// characters. Spaces at a wrap are dropped.
/// </summary>
public static class TextLayout
{
    public static List<TextLine> Lines(Font font, string text, float size, float? wrapWidth)
    {
        var lines = new List<TextLine>();
        foreach (string paragraph in text.Replace("\r\n", "\n").Split('\n'))
        {
            var runes = new List<int>();
            foreach (var rune in paragraph.EnumerateRunes())
            {
                runes.Add(rune.Value);
            }
            BreakParagraph(font, runes, size, wrapWidth, lines);
        }
        return lines;
    }

    /// <summary>Width of the widest line when only "\n" breaks lines.</summary>
    public static float PreferredWidth(Font font, string text, float size) =>
        Lines(font, text, size, null).Select(l => l.Width).DefaultIfEmpty(0).Max();

    private static bool IsWide(int codepoint) => codepoint >= 0x2E80;

    private static void BreakParagraph(Font font, List<int> runes, float size, float? wrapWidth, List<TextLine> lines)
    {
        int start = 0;
        while (true)
        {
            int end = runes.Count;
            if (wrapWidth is float limit)
            {
                end = FitEnd(font, runes, start, size, limit);
            }
            lines.Add(MakeLine(font, runes, start, TrimEnd(runes, start, end), size));
            if (end >= runes.Count)
            {
                return;
            }
            start = end;
            while (start < runes.Count && runes[start] == ' ')
            {
                start++;
            }
            if (start >= runes.Count)
            {
                return;
            }
        }
    }

    /// <summary>Index after the last character of the line that starts at <paramref name="start"/>.</summary>
    private static int FitEnd(Font font, List<int> runes, int start, float size, float limit)
    {
        float width = 0;
        int lastBreak = -1;
        for (int i = start; i < runes.Count; i++)
        {
            int c = runes[i];
            if (i > start && (c == ' ' || IsWide(c) || IsWide(runes[i - 1])))
            {
                lastBreak = i;
            }
            width += font.Advance(c, size);
            if (width > limit && c != ' ' && i > start)
            {
                return lastBreak > start ? lastBreak : i;
            }
        }
        return runes.Count;
    }

    private static int TrimEnd(List<int> runes, int start, int end)
    {
        while (end > start && runes[end - 1] == ' ')
        {
            end--;
        }
        return end;
    }

    private static TextLine MakeLine(Font font, List<int> runes, int start, int end, float size)
    {
        var glyphs = new List<(int, float)>(end - start);
        float x = 0;
        for (int i = start; i < end; i++)
        {
            glyphs.Add((runes[i], x));
            x += font.Advance(runes[i], size);
        }
        return new TextLine(glyphs, x);
    }

    /// <summary>The line's characters as text.</summary>
    public static string ToText(TextLine line)
    {
        var builder = new StringBuilder();
        foreach (var (codepoint, _) in line.Glyphs)
        {
            builder.Append(char.ConvertFromUtf32(codepoint));
        }
        return builder.ToString();
    }
}
