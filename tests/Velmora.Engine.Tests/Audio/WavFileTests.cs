/*
 * Writes a short mono WAV with WavFile, checks its 44-byte header field by field, and reads the
 * samples back through WavReader. A second test gives the reader files it must reject. Samples are
 * stored as 16-bit values, so they come back as shorts, not as the floats that were written.
 */
using System.Buffers.Binary;
using System.Text;

namespace Velmora.Engine.Tests.Audio;

public sealed class WavFileTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void The_header_holds_the_sizes_of_the_written_samples_and_the_reader_gets_them_back()
    {
        // The sub folder does not exist yet, so Write has to create it.
        string path = Path.Combine(_folder.Path, "sub", "a.wav");
        float[] samples = [0f, 1f, -1f, 0.5f, 0.25f];

        WavFile.Write(path, samples, 1, 44100);

        byte[] file = File.ReadAllBytes(path);
        Assert.Equal(44 + 10, file.Length);
        Assert.Equal("RIFF", Encoding.ASCII.GetString(file, 0, 4));
        // The RIFF size leaves out the first 8 bytes, the tag and the size itself.
        Assert.Equal(file.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(4)));
        Assert.Equal("WAVEfmt ", Encoding.ASCII.GetString(file, 8, 8));
        Assert.Equal(16, BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(16)));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(file.AsSpan(20)));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(file.AsSpan(22)));
        Assert.Equal(44100, BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(24)));
        // Bytes per second: 44100 frames × 1 channel × 2 bytes.
        Assert.Equal(88200, BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(28)));
        Assert.Equal(2, BinaryPrimitives.ReadInt16LittleEndian(file.AsSpan(32)));
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(file.AsSpan(34)));
        Assert.Equal("data", Encoding.ASCII.GetString(file, 36, 4));
        Assert.Equal(10, BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(40)));

        using var reader = new WavReader(path);
        Assert.Equal((1, 44100, 5L), (reader.Channels, reader.SampleRate, reader.Frames));
        // The buffer is longer than the five samples, so Read must report how many it got, then 0
        // at the end.
        var read = new short[16];
        Assert.Equal(5, reader.Read(read));
        Assert.Equal([0, 32767, -32767, 16383, 8191], read[..5]);
        Assert.Equal(0, reader.Read(read));
    }

    [Fact]
    public void A_file_that_is_not_16_bit_pcm_is_refused()
    {
        string path = Path.Combine(_folder.Path, "float.wav");
        byte[] header = WavFile.Header(1, 8000, 0);
        // Only the format code at offset 20 changes, from 1 for PCM to 3 for floating point, so
        // that field alone causes the refusal.
        BinaryPrimitives.WriteInt16LittleEndian(header.AsSpan(20), 3);
        File.WriteAllBytes(path, header);
        Assert.Throws<InvalidDataException>(() => new WavReader(path));

        File.WriteAllBytes(path, Encoding.ASCII.GetBytes("not a wav at all"));
        Assert.Throws<InvalidDataException>(() => new WavReader(path));
    }
}
