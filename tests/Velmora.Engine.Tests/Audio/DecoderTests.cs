/*
 * Checks the WAV, Ogg Vorbis and MP3 decoders against recorded tones, hand-made WAV bytes and
 * damaged input. AudioDecoder is called with a file, a stated type or an unknown type, while
 * WavDecoder and OggDecoder are also called directly. MakeWav builds WAV files in memory for any
 * format tag and bit depth, and Peak reads a decoded clip back to judge its loudness. Refused
 * input has to surface as InvalidDataException.
 */
using System.Buffers.Binary;

namespace Velmora.Engine.Tests.Audio;

public sealed class DecoderTests
{
    [Fact]
    public void Wav_ogg_and_mp3_fixtures_decode_to_their_format_and_length()
    {
        // 0.5 s of a 1 kHz sine recorded by sox in each format.
        var wav = AudioDecoder.DecodeFile(AudioFixtures.File("tone.wav"));
        Assert.Equal((1, 22050, 11025), (wav.Channels, wav.Frequency, wav.Samples));
        Assert.Equal("tone", wav.Name);
        Assert.Equal(0.5f, wav.Length, 3);

        var ogg = AudioDecoder.DecodeFile(AudioFixtures.File("tone.ogg"));
        // Samples counts frames, not floats: 0.5 s at 44100 Hz is 22050 for a stereo clip too,
        // which holds twice as many floats.
        Assert.Equal((2, 44100, 22050), (ogg.Channels, ogg.Frequency, ogg.Samples));

        // MP3 frames hold 1152 samples and the encoder pads the start and end: whole frames, a little over 0.5 s.
        var mp3 = AudioDecoder.DecodeFile(AudioFixtures.File("tone.mp3"));
        Assert.Equal((2, 44100), (mp3.Channels, mp3.Frequency));
        Assert.Equal(0, mp3.Samples % 1152);
        // 22050 / 1152 is about 19.1, so at least 20 frames (23040 samples) are needed, and the
        // upper bound of 25506 leaves room for 22.
        Assert.InRange(mp3.Samples, 22050, 22050 + 3 * 1152);
        // MP3 is lossy, so the peak is held to a range and not to an exact value.
        Assert.InRange(Peak(mp3), 0.4f, 0.6f);
    }

    /// <summary>
    /// Full scale is a power of two, so only the negative end reaches 1: 8-bit data is unsigned
    /// around 128, making 255 read as 127 / 128, and 16-bit 0x7FFF reads as 32767 / 32768. In the
    /// 24-bit row 0x400000 / 0x800000 gives 0.5. Format 3 holds IEEE floats, which pass through
    /// unscaled.
    /// </summary>
    [Theory]
    [InlineData(1, 8, new byte[] { 0, 128, 255 }, new[] { -1f, 0f, 127 / 128f })]
    [InlineData(1, 16, new byte[] { 0x00, 0x80, 0x00, 0x00, 0xFF, 0x7F }, new[] { -1f, 0f, 32767 / 32768f })]
    [InlineData(1, 24, new byte[] { 0x00, 0x00, 0x80, 0x00, 0x00, 0x40 }, new[] { -1f, 0.5f })]
    [InlineData(3, 32, new byte[] { 0x00, 0x00, 0x80, 0xBF, 0x00, 0x00, 0x00, 0x3F }, new[] { -1f, 0.5f })]
    public void Wav_sample_formats_read_as_floats(int format, int bits, byte[] data, float[] expected)
    {
        var clip = WavDecoder.Decode("x", MakeWav(format, bits, 1, 8000, data));
        var samples = new float[clip.Samples];
        clip.GetData(samples, 0);
        Assert.Equal(expected, samples);
    }

    [Fact]
    public void Bad_data_is_refused_with_a_clear_error()
    {
        // The four cases fail at different depths: no known signature, a RIFF header with no
        // chunks after it, a well-formed header with format tag 2, and an Ogg signature with no
        // valid page behind it.
        Assert.Throws<InvalidDataException>(() => AudioDecoder.Decode("x", "not audio at all"u8.ToArray(), AudioType.Unknown));
        Assert.Throws<InvalidDataException>(() => AudioDecoder.Decode("x", "RIFF\0\0\0\0WAVE"u8.ToArray(), AudioType.Wav));
        Assert.Throws<InvalidDataException>(() => AudioDecoder.Decode("x", MakeWav(2, 16, 1, 8000, [0, 0]), AudioType.Wav));
        Assert.Throws<InvalidDataException>(() => AudioDecoder.Decode("x", "OggS but broken"u8.ToArray(), AudioType.OggVorbis));
    }

    [Fact]
    public void Ogg_decoded_in_the_background_has_its_format_at_once_and_the_same_samples()
    {
        var bytes = File.ReadAllBytes(AudioFixtures.File("tone.ogg"));
        var now = AudioDecoder.Decode("tone", bytes, AudioType.OggVorbis);
        var later = OggDecoder.DecodeInBackground("tone", bytes);
        Assert.Equal((now.Channels, now.Frequency, now.Samples), (later.Channels, later.Frequency, later.Samples));
        // GetData fills interleaved floats, so the buffer needs frames times channels.
        var expected = new float[now.Samples * now.Channels];
        var actual = new float[expected.Length];
        now.GetData(expected, 0);
        // No wait comes before this read: GetData itself has to deliver the whole decoded sound,
        // however far the background work has got.
        Assert.True(later.GetData(actual, 0));
        Assert.Equal(expected, actual);
    }

    [Fact]
    public void Ogg_headers_that_are_not_vorbis_or_give_no_length_are_refused_at_once()
    {
        var bytes = File.ReadAllBytes(AudioFixtures.File("tone.ogg"));
        var notVorbis = (byte[])bytes.Clone();
        // An Ogg page has a 27-byte header whose last byte, at 26, counts the entries of the
        // segment table that follows. The first packet thus starts at 27 + bytes[26], and one byte
        // further, past the packet type, lies the first letter of "vorbis".
        notVorbis[27 + bytes[26] + 1] = (byte)'X';
        // Only the first page: the headers are there but no page tells where the audio ends.
        var firstPage = bytes[..(27 + bytes[26] + bytes.Skip(27).Take(bytes[26]).Sum(b => b))];
        // Bytes 6 to 13 of a page hold its granule position, from which the length is told; -1
        // means that no packet ends on the page. The range above made a copy, so the bytes read
        // from the file stay as they were.
        BinaryPrimitives.WriteInt64LittleEndian(firstPage.AsSpan(6), -1);
        foreach (var broken in new[] { "OggS but broken"u8.ToArray(), notVorbis, firstPage })
        {
            // The call itself has to throw; an error that showed only when the samples are read
            // would fail this test.
            Assert.Throws<InvalidDataException>(() => OggDecoder.DecodeInBackground("x", broken));
        }
    }

    [Fact]
    public void Unknown_type_is_told_by_the_first_bytes()
    {
        var bytes = File.ReadAllBytes(AudioFixtures.File("tone.ogg"));
        Assert.Equal(22050, AudioDecoder.Decode("x", bytes, AudioType.Unknown).Samples);
    }

    /// <summary>
    /// Builds a WAV file with the plain 44-byte header followed by the data. Nothing is checked, so
    /// tests can ask for format tags that a decoder must refuse.
    /// </summary>
    internal static byte[] MakeWav(int format, int bits, int channels, int rate, byte[] data)
    {
        var wav = new byte[44 + data.Length];
        "RIFF"u8.CopyTo(wav);
        // The RIFF size leaves out the first 8 bytes of the file: 44 + length - 8.
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(4), 36 + data.Length);
        "WAVEfmt "u8.CopyTo(wav.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(20), (short)format);
        BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(22), (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(24), rate);
        // Bytes per second: 8000 Hz, mono, 16 bits gives 16000. The division comes last, so no
        // bits are lost on the way.
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(28), rate * channels * bits / 8);
        BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(32), (short)(channels * bits / 8));
        BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(34), (short)bits);
        "data"u8.CopyTo(wav.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(40), data.Length);
        data.CopyTo(wav.AsSpan(44));
        return wav;
    }

    /// <summary>
    /// Takes the largest absolute sample over all channels, so a negative swing counts as much as a
    /// positive one.
    /// </summary>
    private static float Peak(AudioClip clip)
    {
        var samples = new float[clip.Samples * clip.Channels];
        clip.GetData(samples, 0);
        return samples.Max(MathF.Abs);
    }
}
