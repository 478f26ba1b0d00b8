using System.Buffers.Binary;
using System.Text;

namespace Velmora.Engine;

/// <summary>
/// How a RIFF WAVE file holds its samples: the format from the "fmt " chunk (the sub-format of an
/// extensible one) and where the "data" chunk lies. Other chunks are skipped; chunks are padded to an
/// even size, and one that claims more than the file holds is cut to what is there (a header written
/// before its sizes were known claims too much).
/// </summary>
internal readonly record struct WavLayout(int Format, int Channels, int SampleRate, int Bits, long DataStart, long DataLength)
{
    public const int FormatPcm = 1;
    public const int FormatFloat = 3;
    private const int FormatExtensible = 0xFFFE;

    /// <summary>Reads the chunks from the start of a seekable stream up to the data chunk and leaves the stream at its first sample.</summary>
    public static WavLayout Read(Stream stream)
    {
        Span<byte> head = stackalloc byte[12];
        if (stream.ReadAtLeast(head, head.Length, throwOnEndOfStream: false) < head.Length
            || !head[..4].SequenceEqual("RIFF"u8) || !head[8..].SequenceEqual("WAVE"u8))
        {
            throw new InvalidDataException("Not a RIFF WAVE file.");
        }
        WavLayout? format = null;
        Span<byte> chunk = stackalloc byte[8];
        while (stream.ReadAtLeast(chunk, chunk.Length, throwOnEndOfStream: false) == chunk.Length)
        {
            string id = Encoding.ASCII.GetString(chunk[..4]);
            long size = Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]), stream.Length - stream.Position);
            if (id == "fmt ")
            {
                format = ReadFormat(stream, size);
            }
            else if (id == "data")
            {
                if (format is not { } found)
                {
                    throw new InvalidDataException("The WAVE data chunk comes before its format chunk.");
                }
                return found with { DataStart = stream.Position, DataLength = size };
            }
            else
            {
                stream.Seek(size, SeekOrigin.Current);
            }
            stream.Seek(size & 1, SeekOrigin.Current);
        }
        throw new InvalidDataException("The WAVE file has no data chunk.");
    }

    // The format chunk's fields, leaving the stream after the chunk's body.
    private static WavLayout ReadFormat(Stream stream, long size)
    {
        if (size < 16)
        {
            throw new InvalidDataException("The WAVE format chunk is too short.");
        }
        // The fields read end at the extensible format's sub-format (bytes 24-25).
        var body = new byte[Math.Min(size, 26)];
        stream.ReadExactly(body);
        stream.Seek(size - body.Length, SeekOrigin.Current);
        int format = BinaryPrimitives.ReadUInt16LittleEndian(body);
        if (format == FormatExtensible && body.Length >= 26)
        {
            format = BinaryPrimitives.ReadUInt16LittleEndian(body.AsSpan(24));
        }
        int channels = BinaryPrimitives.ReadUInt16LittleEndian(body.AsSpan(2));
        if (channels == 0)
        {
            throw new InvalidDataException("The WAVE format chunk names no channels.");
        }
        return new WavLayout(
            format,
            channels,
            BinaryPrimitives.ReadInt32LittleEndian(body.AsSpan(4)),
            BinaryPrimitives.ReadUInt16LittleEndian(body.AsSpan(14)),
            0,
            0);
    }
}
