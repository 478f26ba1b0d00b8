/*
 * Parses a font file once into two lookups, character to glyph and glyph to advance, and answers
 * later queries from these without the file's bytes. Read indexes the table directory, takes the
 * metrics from head, hhea and hmtx, then has ReadCharacterMap pick one cmap subtable and pass it
 * to the reader for its format. Results stay in font units; a caller scales them by size /
 * UnitsPerEm, as Font does. The parsing leans on span bounds checks: a read past the end throws,
 * and Read reports it as InvalidDataException.
 */
using System.Buffers.Binary;

namespace Velmora.Engine;

/// <summary>
/// The horizontal metrics of a TrueType face read from its tables: units per em (head), ascender,
/// descender and line gap (hhea), the character map (cmap, formats 4 and 12) and the advance widths
/// (hmtx). Enough to lay out text exactly as the drawing library spaces it, with no window.
/// </summary>
public sealed class TrueTypeFace
{
    private readonly Dictionary<int, int> _glyphOfCodepoint = [];
    /// <summary>
    /// Indexed by glyph; it can be shorter than the font's glyph count, and its last entry then
    /// serves the glyphs beyond it.
    /// </summary>
    private readonly ushort[] _advances;

    private TrueTypeFace(int unitsPerEm, int ascender, int descender, int lineGap, ushort[] advances)
    {
        UnitsPerEm = unitsPerEm;
        Ascender = ascender;
        Descender = descender;
        LineGap = lineGap;
        _advances = advances;
    }

    public int UnitsPerEm { get; }

    /// <summary>Height above the baseline, in font units.</summary>
    public int Ascender { get; }

    /// <summary>Depth below the baseline, in font units (negative).</summary>
    public int Descender { get; }

    public int LineGap { get; }

    public bool HasGlyph(int codepoint) => _glyphOfCodepoint.ContainsKey(codepoint);

    /// <summary>Advance width of a character in font units; a missing character advances as glyph 0.</summary>
    public int Advance(int codepoint)
    {
        // An unmapped character yields the default 0, which is the missing glyph's index.
        int glyph = _glyphOfCodepoint.GetValueOrDefault(codepoint);
        // With 3 advances, glyph 7 uses index 2.
        return _advances.Length == 0 ? 0 : _advances[Math.Min(glyph, _advances.Length - 1)];
    }

    /// <summary>Reads a single-face font file; collections are to be split first (<see cref="FontCollection"/>).</summary>
    public static TrueTypeFace Read(byte[] data)
    {
        try
        {
            var span = data.AsSpan();
            int tableCount = BinaryPrimitives.ReadUInt16BigEndian(span[4..]);
            var tables = new Dictionary<string, (int Offset, int Length)>();
            for (int i = 0; i < tableCount; i++)
            {
                // The directory starts at byte 12 with 16 bytes per table: tag, checksum, offset,
                // length.
                int record = 12 + 16 * i;
                string tag = System.Text.Encoding.ASCII.GetString(data, record, 4);
                tables[tag] = ((int)BinaryPrimitives.ReadUInt32BigEndian(span[(record + 8)..]), (int)BinaryPrimitives.ReadUInt32BigEndian(span[(record + 12)..]));
            }
            var head = Table(span, tables, "head");
            var hhea = Table(span, tables, "hhea");
            var hmtx = Table(span, tables, "hmtx");
            int metricCount = BinaryPrimitives.ReadUInt16BigEndian(hhea[34..]);
            var advances = new ushort[metricCount];
            for (int i = 0; i < metricCount; i++)
            {
                // Each entry is 4 bytes, the advance and then a side bearing, which is skipped.
                advances[i] = BinaryPrimitives.ReadUInt16BigEndian(hmtx[(4 * i)..]);
            }
            var face = new TrueTypeFace(
                BinaryPrimitives.ReadUInt16BigEndian(head[18..]),
                BinaryPrimitives.ReadInt16BigEndian(hhea[4..]),
                BinaryPrimitives.ReadInt16BigEndian(hhea[6..]),
                BinaryPrimitives.ReadInt16BigEndian(hhea[8..]),
                advances);
            face.ReadCharacterMap(Table(span, tables, "cmap"));
            return face;
        }
        catch (ArgumentOutOfRangeException)
        {
            // Font.LoadDefault catches InvalidDataException and tries its next candidate; the
            // range exception would pass its filter.
            throw new InvalidDataException("The font file is truncated.");
        }
    }

    private static ReadOnlySpan<byte> Table(ReadOnlySpan<byte> data, Dictionary<string, (int Offset, int Length)> tables, string tag)
    {
        if (!tables.TryGetValue(tag, out var table))
        {
            throw new InvalidDataException($"The font has no '{tag}' table.");
        }
        return data.Slice(table.Offset, table.Length);
    }

    private void ReadCharacterMap(ReadOnlySpan<byte> cmap)
    {
        // After the 4-byte cmap header come 8-byte records of platform, encoding and an offset
        // counted from the start of cmap.
        int count = BinaryPrimitives.ReadUInt16BigEndian(cmap[2..]);
        int best = -1;
        int bestRank = 0;
        for (int i = 0; i < count; i++)
        {
            int platform = BinaryPrimitives.ReadUInt16BigEndian(cmap[(4 + 8 * i)..]);
            int encoding = BinaryPrimitives.ReadUInt16BigEndian(cmap[(6 + 8 * i)..]);
            int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(cmap[(8 + 8 * i)..]);
            int format = BinaryPrimitives.ReadUInt16BigEndian(cmap[offset..]);
            // Full Unicode (format 12) beats the basic plane (format 4).
            int rank = format == 12 && (platform == 0 || (platform == 3 && encoding == 10)) ? 2
                : format == 4 && (platform == 0 || (platform == 3 && encoding == 1)) ? 1 : 0;
            // The strict comparison keeps the first of equally ranked subtables and never picks
            // rank 0.
            if (rank > bestRank)
            {
                best = offset;
                bestRank = rank;
            }
        }
        if (best < 0)
        {
            throw new InvalidDataException("The font has no Unicode character map.");
        }
        if (bestRank == 2)
        {
            ReadFormat12(cmap[best..]);
        }
        else
        {
            ReadFormat4(cmap[best..]);
        }
    }

    private void ReadFormat4(ReadOnlySpan<byte> table)
    {
        // The file stores twice the segment count. Four parallel arrays follow, with 2 bytes of
        // padding after the first: 2 segments put ends at 14, starts at 20, deltas at 24 and
        // rangeOffsets at 28.
        int segments = BinaryPrimitives.ReadUInt16BigEndian(table[6..]) / 2;
        int ends = 14;
        int starts = ends + 2 * segments + 2;
        int deltas = starts + 2 * segments;
        int rangeOffsets = deltas + 2 * segments;
        for (int s = 0; s < segments; s++)
        {
            int end = BinaryPrimitives.ReadUInt16BigEndian(table[(ends + 2 * s)..]);
            int start = BinaryPrimitives.ReadUInt16BigEndian(table[(starts + 2 * s)..]);
            int delta = BinaryPrimitives.ReadInt16BigEndian(table[(deltas + 2 * s)..]);
            int rangeOffset = BinaryPrimitives.ReadUInt16BigEndian(table[(rangeOffsets + 2 * s)..]);
            // 0xFFFF marks the closing segment and is no character.
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                if (rangeOffset == 0)
                {
                    // The sum wraps at 65536: character 61440 with delta 5000 gives glyph 904.
                    glyph = (c + delta) & 0xFFFF;
                }
                else
                {
                    // The offset counts from this segment's own rangeOffsets entry, not from the
                    // table start. With rangeOffsets 28, s 1, rangeOffset 4 and c three past
                    // start, the glyph is read at 28 + 2 + 4 + 6 = 40.
                    int at = rangeOffsets + 2 * s + rangeOffset + 2 * (c - start);
                    glyph = BinaryPrimitives.ReadUInt16BigEndian(table[at..]);
                    // A stored 0 means no glyph, so delta must not turn it into a real one.
                    if (glyph != 0)
                    {
                        glyph = (glyph + delta) & 0xFFFF;
                    }
                }
                // Leaving glyph 0 out makes HasGlyph false, while Advance still falls back to
                // glyph 0.
                if (glyph != 0)
                {
                    _glyphOfCodepoint[c] = glyph;
                }
            }
        }
    }

    private void ReadFormat12(ReadOnlySpan<byte> table)
    {
        // A 16-byte header precedes the groups, each 12 bytes: first character, last character,
        // first glyph.
        int groups = (int)BinaryPrimitives.ReadUInt32BigEndian(table[12..]);
        for (int g = 0; g < groups; g++)
        {
            var group = table[(16 + 12 * g)..];
            uint start = BinaryPrimitives.ReadUInt32BigEndian(group);
            uint end = BinaryPrimitives.ReadUInt32BigEndian(group[4..]);
            uint glyph = BinaryPrimitives.ReadUInt32BigEndian(group[8..]);
            // The 0x10FFFF bound also ends the loop when end is the largest uint, where c <= end
            // alone would hold forever.
            for (uint c = start; c <= end && c <= 0x10FFFF; c++)
            {
                // Glyphs run in step with characters: start 100 with glyph 50 maps 103 to 53.
                _glyphOfCodepoint[(int)c] = (int)(glyph + (c - start));
            }
        }
    }
}
