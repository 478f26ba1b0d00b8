/*
 * Builds small WAV files byte by byte and holds WavLayout, WavDecoder and WavReader to one reading
 * of them. Chunk frames a body with its id and length, Format supplies a plain 16-byte format
 * body, and the tests join these behind a 12-byte RIFF header. One test sends an awkward but
 * readable file through all three types. The other gives each broken file to the decoder as bytes
 * and to the reader through the temporary folder, and expects InvalidDataException from both.
 */
using System.Buffers.Binary;

namespace Velmora.Engine.Tests.Audio;

/// <summary>The chunk walk that the clip decoder and the streaming reader share.</summary>
public sealed class WavLayoutTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Both_readers_skip_odd_chunks_take_the_extensible_sub_format_and_cut_an_overlong_data_claim()
    {
        // An odd-sized chunk (with its pad byte) before an extensible 16-bit stereo format, and a data
        // chunk that claims 100 bytes but holds 8.
        var file = new List<byte>();
        file.AddRange("RIFF\0\0\0\0WAVE"u8.ToArray());
        file.AddRange(Chunk("LIST", [1, 2, 3]));
        // Chunk writes no padding, so it is added here: the 3-byte body ends at offset 23, and a
        // walk that ignored the pad would read the next id one byte early.
        file.Add(0);
        var format = new byte[40];
        // 0xFFFE marks the extensible form, whose real format code is the first two bytes of the
        // sub-format at offset 24. That code is 1 here, so the layout has to report FormatPcm.
        BinaryPrimitives.WriteUInt16LittleEndian(format, 0xFFFE);
        BinaryPrimitives.WriteUInt16LittleEndian(format.AsSpan(2), 2);
        BinaryPrimitives.WriteInt32LittleEndian(format.AsSpan(4), 8000);
        BinaryPrimitives.WriteUInt16LittleEndian(format.AsSpan(14), 16);
        BinaryPrimitives.WriteUInt16LittleEndian(format.AsSpan(24), 1);
        file.AddRange(Chunk("fmt ", format));
        file.AddRange(Chunk("data", [0x00, 0x80, 0xFF, 0x7F, 0x00, 0x40, 0x00, 0x00], claimed: 100));
        byte[] bytes = [.. file];

        var layout = WavLayout.Read(new MemoryStream(bytes));
        Assert.Equal(new WavLayout(WavLayout.FormatPcm, 2, 8000, 16, bytes.Length - 8, 8), layout);

        var clip = WavDecoder.Decode("x", bytes);
        // The little-endian samples are -32768, 32767, 16384 and 0; divided by 32768 they give -1,
        // 32767/32768, 0.5 and 0.
        var floats = new float[4];
        clip.GetData(floats, 0);
        Assert.Equal((2, 8000), (clip.Channels, clip.Frequency));
        Assert.Equal([-1f, 32767 / 32768f, 0.5f, 0f], floats);

        string path = Path.Combine(_folder.Path, "odd.wav");
        File.WriteAllBytes(path, bytes);
        using var reader = new WavReader(path);
        var pcm = new short[8];
        // Eight bytes at 2 channels of 2 bytes make 2 frames. Read counts samples instead, so it
        // returns 4 although the buffer has room for 8.
        Assert.Equal((2, 8000, 2L), (reader.Channels, reader.SampleRate, reader.Frames));
        Assert.Equal(4, reader.Read(pcm));
        Assert.Equal([short.MinValue, short.MaxValue, 16384, 0], pcm[..4]);
    }

    public static TheoryData<string, byte[]> Broken => new()
    {
        { "not RIFF", "RIFX\0\0\0\0WAVE"u8.ToArray() },
        { "too short for a header", "RIFF"u8.ToArray() },
        { "no data chunk", [.. "RIFF\0\0\0\0WAVE"u8.ToArray(), .. Chunk("fmt ", Format(1))] },
        { "data before the format", [.. "RIFF\0\0\0\0WAVE"u8.ToArray(), .. Chunk("data", [0, 0]), .. Chunk("fmt ", Format(1))] },
        { "format chunk too short", [.. "RIFF\0\0\0\0WAVE"u8.ToArray(), .. Chunk("fmt ", new byte[14]), .. Chunk("data", [0, 0])] },
        { "8-byte format chunk", [.. "RIFF\0\0\0\0WAVE"u8.ToArray(), .. Chunk("fmt ", new byte[8]), .. Chunk("data", [0, 0])] },
        { "no channels", [.. "RIFF\0\0\0\0WAVE"u8.ToArray(), .. Chunk("fmt ", Format(0)), .. Chunk("data", [0, 0])] },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_file_is_refused_by_both_readers(string why, byte[] bytes)
    {
        Assert.Throws<InvalidDataException>(() => WavDecoder.Decode(why, bytes));
        string path = Path.Combine(_folder.Path, "broken.wav");
        File.WriteAllBytes(path, bytes);
        Assert.Throws<InvalidDataException>(() => new WavReader(path));
    }

    private static byte[] Format(int channels)
    {
        var format = new byte[16];
        BinaryPrimitives.WriteUInt16LittleEndian(format, 1);
        BinaryPrimitives.WriteUInt16LittleEndian(format.AsSpan(2), (ushort)channels);
        BinaryPrimitives.WriteInt32LittleEndian(format.AsSpan(4), 8000);
        BinaryPrimitives.WriteUInt16LittleEndian(format.AsSpan(14), 16);
        return format;
    }

    private static byte[] Chunk(string id, byte[] body, int? claimed = null)
    {
        var chunk = new byte[8 + body.Length];
        System.Text.Encoding.ASCII.GetBytes(id, chunk);
        // Only the length field follows the claim; the array is sized by the real body, which lets
        // a chunk promise more than it holds.
        BinaryPrimitives.WriteInt32LittleEndian(chunk.AsSpan(4), claimed ?? body.Length);
        body.CopyTo(chunk, 8);
        return chunk;
    }
}
