using System.Buffers.Binary;

namespace Velmora.Engine;

/// <summary>
/// Reads a 16-bit PCM WAV file it opens and owns: the layout first (<see cref="WavLayout"/>), then the
/// samples of the "data" chunk in blocks. Anything but 16-bit PCM is refused.
/// </summary>
public sealed class WavReader : IDisposable
{
    private readonly FileStream _file;
    /// <summary>
    /// Bytes of the data chunk not yet handed out; keeps Read from running into chunks that follow
    /// the samples.
    /// </summary>
    private long _dataLeft;

    public WavReader(string path)
    {
        _file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        // When the header is refused the caller never gets an object to dispose, so the file is
        // closed here before the exception goes on.
        try
        {
            ReadHeader();
        }
        catch
        {
            _file.Dispose();
            throw;
        }
    }

    public int Channels { get; private set; }

    public int SampleRate { get; private set; }

    /// <summary>Samples per channel in the data chunk.</summary>
    public long Frames { get; private set; }

    /// <summary>Reads up to <paramref name="buffer"/>'s length of samples (interleaved); 0 at the end.</summary>
    public int Read(short[] buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        // Rounded down to whole frames so that left and right are never split between calls: a
        // stereo buffer of 5 takes 4 samples. The buffer needs room for at least one frame, since
        // 0 also means the end.
        int wanted = (int)Math.Min(buffer.Length - buffer.Length % Channels, _dataLeft / 2);
        var bytes = new byte[wanted * 2];
        int got = 0;
        // A stream may return fewer bytes than asked before its end, so reading goes on until the
        // block is full or nothing more comes.
        while (got < bytes.Length)
        {
            int read = _file.Read(bytes, got, bytes.Length - got);
            if (read == 0)
            {
                break;
            }
            got += read;
        }
        int samples = got / 2;
        for (int i = 0; i < samples; i++)
        {
            buffer[i] = BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(i * 2));
        }
        _dataLeft -= samples * 2;
        return samples;
    }

    public void Dispose() => _file.Dispose();

    private void ReadHeader()
    {
        var layout = WavLayout.Read(_file);
        if (layout.Format != WavLayout.FormatPcm || layout.Bits != 16 || layout.Channels is < 1 or > 2 || layout.SampleRate < 1)
        {
            throw new InvalidDataException("Only 16-bit PCM WAV files with one or two channels can be read.");
        }
        Channels = layout.Channels;
        SampleRate = layout.SampleRate;
        _dataLeft = layout.DataLength;
        Frames = _dataLeft / (2 * Channels);
    }
}
