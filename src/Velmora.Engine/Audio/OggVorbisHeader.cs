using System.Buffers.Binary;

namespace Velmora.Engine;

/// <summary>
/// The format of an Ogg Vorbis stream, read from its pages without decoding: channels and rate from
/// the identification header on the first page, the length in samples per channel from the granule
/// position of the stream's last page (where a decoder stops). A clip can then be made at once while
/// its samples are decoded elsewhere.
/// </summary>
internal readonly record struct OggVorbisHeader(int Channels, int Frequency, int Samples)
{
    private const int PageHeaderSize = 27;
    private const int IdentificationSize = 30;

    /// <summary>Reads the format; throws <see cref="InvalidDataException"/> when the bytes are not an Ogg Vorbis stream.</summary>
    public static OggVorbisHeader Read(ReadOnlySpan<byte> bytes)
    {
        if (!IsPageAt(bytes, 0))
        {
            throw new InvalidDataException("The data is not an Ogg stream.");
        }
        var identification = bytes[(PageHeaderSize + bytes[26])..];
        if (identification.Length < IdentificationSize || identification[0] != 1 || !identification[1..7].SequenceEqual("vorbis"u8))
        {
            throw new InvalidDataException("The Ogg stream does not start with a Vorbis identification header.");
        }
        int channels = identification[11];
        uint rate = BinaryPrimitives.ReadUInt32LittleEndian(identification[12..]);
        if (channels < 1 || rate < 1 || rate > int.MaxValue)
        {
            throw new InvalidDataException($"The Vorbis header gives {channels} channels at {rate} Hz.");
        }
        long length = LastGranule(bytes, BinaryPrimitives.ReadUInt32LittleEndian(bytes[14..]));
        if (length is < 0 or > int.MaxValue)
        {
            throw new InvalidDataException("The Ogg stream has no page that gives its length.");
        }
        return new OggVorbisHeader(channels, (int)rate, (int)length);
    }

    // Pages are looked for from the end; a page that ends no packet carries -1 and tells nothing.
    private static long LastGranule(ReadOnlySpan<byte> bytes, uint serial)
    {
        for (int at = bytes.LastIndexOf("OggS"u8); at >= 0; at = bytes[..at].LastIndexOf("OggS"u8))
        {
            if (IsPageAt(bytes, at) && BinaryPrimitives.ReadUInt32LittleEndian(bytes[(at + 14)..]) == serial)
            {
                long granule = BinaryPrimitives.ReadInt64LittleEndian(bytes[(at + 6)..]);
                if (granule != -1)
                {
                    return granule;
                }
            }
        }
        return -1;
    }

    private static bool IsPageAt(ReadOnlySpan<byte> bytes, int at) =>
        at + PageHeaderSize <= bytes.Length && bytes[at..].StartsWith("OggS"u8) && bytes[at + 4] == 0
        && at + PageHeaderSize + bytes[at + 26] <= bytes.Length;
}
