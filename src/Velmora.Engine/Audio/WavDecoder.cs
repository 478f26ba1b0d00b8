/*
 * Turns a whole WAVE file held in memory into a clip: the layout reader finds the format and the
 * data chunk, then each sample is converted to float in file order, so channels stay interleaved.
 */
using System.Buffers.Binary;

namespace Velmora.Engine;

/// <summary>
/// Reads RIFF WAVE data (laid out as <see cref="WavLayout"/> reads it): PCM of 8, 16, 24 or 32 bits
/// and 32-bit IEEE float, any channel count.
/// </summary>
public static class WavDecoder
{
    public static AudioClip Decode(string name, byte[] bytes)
    {
        using var stream = new MemoryStream(bytes, writable: false);
        var layout = WavLayout.Read(stream);
        // The casts fit because the layout cuts the data length to what the array holds.
        var data = bytes.AsSpan((int)layout.DataStart, (int)layout.DataLength);
        return new AudioClip(name, ToFloats(data, layout.Format, layout.Bits), layout.Channels, layout.SampleRate);
    }

    private static float[] ToFloats(ReadOnlySpan<byte> data, int format, int bits)
    {
        int width = bits / 8;
        // Fewer than 8 bits gives width 0, which would divide by zero below. PCM of 12 bits passes
        // here and throws in the switch at its first sample.
        if (width == 0 || (format != WavLayout.FormatPcm && !(format == WavLayout.FormatFloat && bits == 32)))
        {
            throw new InvalidDataException($"WAVE format {format} with {bits} bits is not supported.");
        }
        // Trailing bytes short of a whole sample are dropped: 7 bytes at 16 bits give 3 samples.
        var samples = new float[data.Length / width];
        for (int i = 0; i < samples.Length; i++)
        {
            var s = data.Slice(i * width, width);
            // 8-bit PCM is unsigned around 128, so 0 gives -1. For 24 bits, shifting up and back
            // by 8 extends the sign: FF FF FF becomes -1, not 16777215.
            samples[i] = (format, bits) switch
            {
                (WavLayout.FormatFloat, _) => BinaryPrimitives.ReadSingleLittleEndian(s),
                (_, 8) => (s[0] - 128) / 128f,
                (_, 16) => Pcm16.ToFloat(BinaryPrimitives.ReadInt16LittleEndian(s)),
                (_, 24) => ((s[0] | (s[1] << 8) | (s[2] << 16)) << 8 >> 8) / 8388608f,
                (_, 32) => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
                _ => throw new InvalidDataException($"PCM with {bits} bits is not supported."),
            };
        }
        return samples;
    }
}
