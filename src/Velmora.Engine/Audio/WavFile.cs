using System.Buffers.Binary;
using System.Text;

namespace Velmora.Engine;

/// <summary>
/// 16-bit PCM WAV files with the canonical 44-byte header. The writer leaves room for the header,
/// appends the samples and writes the header last, when the sizes are known.
/// </summary>
public static class WavFile
{
    public const int HeaderSize = 44;

    /// <summary>The samples as 16-bit little-endian PCM (<see cref="Pcm16.FromFloat"/>).</summary>
    public static byte[] ToPcm16Bytes(float[] interleaved)
    {
        var pcm = new byte[interleaved.Length * 2];
        for (int i = 0; i < interleaved.Length; i++)
        {
            BinaryPrimitives.WriteInt16LittleEndian(pcm.AsSpan(i * 2), Pcm16.FromFloat(interleaved[i]));
        }
        return pcm;
    }

    /// <summary>Writes the interleaved samples to a new file at path (its folder is created), the header last.</summary>
    public static void Write(string path, float[] interleaved, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(interleaved);
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        using var file = new FileStream(path, FileMode.Create, FileAccess.Write);
        file.Write(new byte[HeaderSize]);
        byte[] pcm = ToPcm16Bytes(interleaved);
        file.Write(pcm);
        file.Position = 0;
        file.Write(Header(channels, frequency, pcm.Length));
    }

    /// <summary>The header of a file holding <paramref name="dataBytes"/> bytes of samples.</summary>
    public static byte[] Header(int channels, int frequency, int dataBytes)
    {
        var header = new byte[HeaderSize];
        var span = header.AsSpan();
        Encoding.ASCII.GetBytes("RIFF", span);
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], HeaderSize - 8 + dataBytes);
        Encoding.ASCII.GetBytes("WAVE", span[8..]);
        Encoding.ASCII.GetBytes("fmt ", span[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], frequency);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], frequency * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        Encoding.ASCII.GetBytes("data", span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataBytes);
        return header;
    }
}
