using System.Text;

namespace Velmora.Engine;

/// <summary>
/// One laid-out line: its characters with their pen positions from the line's start and their offsets
/// (UTF-16) in the text, its width, and the offsets of its first character and just after its last.
/// </summary>
public sealed record TextLine(IReadOnlyList<(int Codepoint, float X, int Offset)> Glyphs, float Width, int Start, int End);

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
        int offset = 0;
        foreach (string paragraph in text.Split('\n'))
        {
            var runes = new List<(int, int)>();
            int at = offset;
            foreach (var rune in paragraph.EnumerateRunes())
            {
                if (rune.Value != '\r')
                {
                    runes.Add((rune.Value, at));
                }
                at += rune.Utf16SequenceLength;
            }
            BreakParagraph(font, runes, size, wrapWidth, offset, lines);
            offset += paragraph.Length + 1;
        }
        return lines;
    }

    /// <summary>Width of the widest line when only "\n" breaks lines.</summary>
    public static float PreferredWidth(Font font, string text, float size) =>
        Lines(font, text, size, null).Select(l => l.Width).DefaultIfEmpty(0).Max();

    private static bool IsWide(int codepoint) => codepoint >= 0x2E80;

    private static void BreakParagraph(Font font, List<(int Codepoint, int Offset)> runes, float size, float? wrapWidth, int paragraphStart, List<TextLine> lines)
    {
        int start = 0;
        while (true)
        {
            int end = runes.Count;
            if (wrapWidth is float limit)
            {
                end = FitEnd(font, runes, start, size, limit);
            }
            lines.Add(MakeLine(font, runes, start, TrimEnd(runes, start, end), size, paragraphStart));
            if (end >= runes.Count)
            {
                return;
            }
            start = end;
            while (start < runes.Count && runes[start].Codepoint == ' ')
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
    private static int FitEnd(Font font, List<(int Codepoint, int Offset)> runes, int start, float size, float limit)
    {
        float width = 0;
        int lastBreak = -1;
        for (int i = start; i < runes.Count; i++)
        {
            int c = runes[i].Codepoint;
            if (i > start && (c == ' ' || IsWide(c) || IsWide(runes[i - 1].Codepoint)))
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

    private static int TrimEnd(List<(int Codepoint, int Offset)> runes, int start, int end)
    {
        while (end > start && runes[end - 1].Codepoint == ' ')
        {
            end--;
        }
        return end;
    }

    private static TextLine MakeLine(Font font, List<(int Codepoint, int Offset)> runes, int start, int end, float size, int paragraphStart)
    {
        var glyphs = new List<(int, float, int)>(end - start);
        float x = 0;
        for (int i = start; i < end; i++)
        {
            var (codepoint, offset) = runes[i];
            glyphs.Add((codepoint, x, offset));
            x += font.Advance(codepoint, size);
        }
        int first = start < runes.Count ? runes[start].Offset : paragraphStart;
        int after = end > start ? runes[end - 1].Offset + new Rune(runes[end - 1].Codepoint).Utf16SequenceLength : first;
        return new TextLine(glyphs, x, first, after);
    }

    /// <summary>The line's characters as text.</summary>
    public static string ToText(TextLine line)
    {
        var builder = new StringBuilder();
        foreach (var (codepoint, _, _) in line.Glyphs)
        {
            builder.Append(char.ConvertFromUtf32(codepoint));
        }
        return builder.ToString();
    }
}
