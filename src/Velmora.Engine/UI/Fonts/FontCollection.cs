using System.Buffers.Binary;

namespace Velmora.Engine;

/// <summary>
/// Turns a TrueType collection (.ttc) into a single-face font file (.ttf): the drawing library and
/// the metrics reader only read single faces.
/// </summary>
public static class FontCollection
{
    private const uint CollectionTag = 0x74746366; // "ttcf"

    public static bool IsCollection(ReadOnlySpan<byte> data) => data.Length >= 12 && BinaryPrimitives.ReadUInt32BigEndian(data) == CollectionTag;

    /// <summary>The face at <paramref name="faceIndex"/> as a font file of its own; a plain font file is returned as it is.</summary>
    public static byte[] ExtractFace(byte[] data, int faceIndex = 0)
    {
        if (!IsCollection(data))
        {
            return data;
        }
        try
        {
            var span = data.AsSpan();
            int faceCount = (int)BinaryPrimitives.ReadUInt32BigEndian(span[8..]);
            if (faceIndex < 0 || faceIndex >= faceCount)
            {
                throw new InvalidDataException($"The font collection has {faceCount} faces; face {faceIndex} was asked for.");
            }
            int face = (int)BinaryPrimitives.ReadUInt32BigEndian(span[(12 + 4 * faceIndex)..]);
            int tableCount = BinaryPrimitives.ReadUInt16BigEndian(span[(face + 4)..]);
            int headerLength = 12 + 16 * tableCount;
            var tables = new (int Record, int Offset, int Length)[tableCount];
            int total = headerLength;
            for (int i = 0; i < tableCount; i++)
            {
                int record = face + 12 + 16 * i;
                int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(span[(record + 8)..]);
                int length = (int)BinaryPrimitives.ReadUInt32BigEndian(span[(record + 12)..]);
                if (offset < 0 || length < 0 || (long)offset + length > data.Length)
                {
                    throw new InvalidDataException("A table of the font collection lies outside the file.");
                }
                tables[i] = (record, offset, length);
                total += (length + 3) & ~3;
            }
            var result = new byte[total];
            // The face header (version, table count, search fields) is copied as it is.
            span.Slice(face, 12).CopyTo(result);
            int next = headerLength;
            for (int i = 0; i < tableCount; i++)
            {
                var (record, offset, length) = tables[i];
                var target = result.AsSpan(12 + 16 * i, 16);
                span.Slice(record, 8).CopyTo(target); // tag and checksum
                BinaryPrimitives.WriteUInt32BigEndian(target[8..], (uint)next);
                BinaryPrimitives.WriteUInt32BigEndian(target[12..], (uint)length);
                span.Slice(offset, length).CopyTo(result.AsSpan(next));
                next += (length + 3) & ~3;
            }
            return result;
        }
        catch (ArgumentOutOfRangeException)
        {
            throw new InvalidDataException("The font collection is truncated.");
        }
    }
}
