/*
 * Turns a WAVE file held in memory into a clip of float samples. Decode walks the chunks in file
 * order, remembers the format fields when it meets them, and returns at the first data chunk,
 * whose bytes ToFloats converts by format and bit depth. The format chunk therefore has to come
 * before the data, and whatever follows the data is not looked at. Input that does not fit ends in
 * an InvalidDataException.
 */
using System.Buffers.Binary;
using System.Text;

namespace Velmora.Engine;

/// <summary>
/// Reads RIFF WAVE data: PCM of 8, 16, 24 or 32 bits and 32-bit IEEE float, any channel count.
/// Chunks other than "fmt " and "data" are skipped.
/// </summary>
public static class WavDecoder
{
    private const ushort FormatPcm = 1;
    private const ushort FormatFloat = 3;
    private const ushort FormatExtensible = 0xFFFE;

    public static AudioClip Decode(string name, ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < 12 || !bytes[..4].SequenceEqual("RIFF"u8) || !bytes.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            throw new InvalidDataException("Not a RIFF WAVE file.");
        }
        int channels = 0, rate = 0, bits = 0;
        ushort format = 0;
        int offset = 12;
        while (offset + 8 <= bytes.Length)
        {
            string id = Encoding.ASCII.GetString(bytes.Slice(offset, 4));
            // The declared size is cut to the bytes that remain, so a truncated file still gives
            // the samples it has: in 100 bytes, a chunk at offset 36 claiming 1000 gets 100 - 36 -
            // 8 = 56.
            int size = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(bytes[(offset + 4)..]), (uint)(bytes.Length - offset - 8));
            var body = bytes.Slice(offset + 8, size);
            if (id == "fmt ")
            {
                if (size < 16)
                {
                    throw new InvalidDataException("The WAVE format chunk is too short.");
                }
                format = BinaryPrimitives.ReadUInt16LittleEndian(body);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(body[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(body[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(body[14..]);
                // The extensible form keeps the actual format code in the first two bytes of its
                // sub-format field at offset 24, hence the minimum of 26 bytes.
                if (format == FormatExtensible && size >= 26)
                {
                    format = BinaryPrimitives.ReadUInt16LittleEndian(body[24..]);
                }
            }
            else if (id == "data")
            {
                // Zero channels means that no usable format chunk has been read yet.
                if (channels == 0)
                {
                    throw new InvalidDataException("The WAVE data chunk comes before its format chunk.");
                }
                return new AudioClip(name, ToFloats(body, format, bits), channels, rate);
            }
            // Chunks are padded to an even size.
            offset += 8 + size + (size & 1);
        }
        throw new InvalidDataException("The WAVE file has no data chunk.");
    }

    private static float[] ToFloats(ReadOnlySpan<byte> data, ushort format, int bits)
    {
        int width = bits / 8;
        if (width == 0 || (format != FormatPcm && !(format == FormatFloat && bits == 32)))
        {
            throw new InvalidDataException($"WAVE format {format} with {bits} bits is not supported.");
        }
        // Integer division drops an incomplete sample at the end: 7 bytes of 16-bit data give 3
        // samples.
        var samples = new float[data.Length / width];
        for (int i = 0; i < samples.Length; i++)
        {
            var s = data.Slice(i * width, width);
            // Integer PCM is divided by the size of its most negative value, so 16-bit -32768
            // becomes -1 and 32767 stays just under 1. 8-bit samples are unsigned with silence at
            // 128. The 24-bit case shifts up and back down by 8 to carry the sign bit through the
            // int: bytes FF FF FF give -1, not 16777215. Floats pass through unscaled and
            // unclamped.
            samples[i] = (format, bits) switch
            {
                (FormatFloat, _) => BinaryPrimitives.ReadSingleLittleEndian(s),
                (_, 8) => (s[0] - 128) / 128f,
                (_, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                (_, 24) => ((s[0] | (s[1] << 8) | (s[2] << 16)) << 8 >> 8) / 8388608f,
                (_, 32) => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
                _ => throw new InvalidDataException($"PCM with {bits} bits is not supported."),
            };
        }
        return samples;
    }
}
