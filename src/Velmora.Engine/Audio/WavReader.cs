/*
 * Streams samples from a WAV file on disk instead of loading it whole. The constructor opens the
 * file and parses up to the data chunk, which leaves the file position on the first sample; each
 * Read then continues from there. The file position and the count of unread data bytes move
 * together, so reads are sequential and there is no rewind. The instance holds the file open until
 * it is disposed.
 */
using System.Buffers.Binary;
using System.Text;

namespace Velmora.Engine;

/// <summary>
/// Reads a 16-bit PCM WAV file it opens and owns: the format from the "fmt " chunk, then the samples
/// of the "data" chunk in blocks. Other chunks are skipped; anything but 16-bit PCM is refused.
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
        var head = ReadExactly(12);
        if (Encoding.ASCII.GetString(head, 0, 4) != "RIFF" || Encoding.ASCII.GetString(head, 8, 4) != "WAVE")
        {
            throw new InvalidDataException("The file is not a WAV file.");
        }
        bool haveFormat = false;
        // Ends by returning at the data chunk or by an exception; in a file without one,
        // ReadExactly throws once the bytes run out.
        while (true)
        {
            var chunk = ReadExactly(8);
            string id = Encoding.ASCII.GetString(chunk, 0, 4);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(chunk.AsSpan(4));
            if (id == "fmt ")
            {
                // At most 64 bytes of the format are read; the seek then passes the rest and the
                // pad byte of an odd size. A size of 100 reads 64 and skips 36.
                var format = ReadExactly((int)Math.Min(size, 64));
                _file.Seek(size - format.Length + (size & 1), SeekOrigin.Current);
                int tag = BinaryPrimitives.ReadInt16LittleEndian(format);
                Channels = BinaryPrimitives.ReadInt16LittleEndian(format.AsSpan(2));
                SampleRate = BinaryPrimitives.ReadInt32LittleEndian(format.AsSpan(4));
                int bits = BinaryPrimitives.ReadInt16LittleEndian(format.AsSpan(14));
                if (tag != 1 || bits != 16 || Channels is < 1 or > 2 || SampleRate < 1)
                {
                    throw new InvalidDataException("Only 16-bit PCM WAV files with one or two channels can be read.");
                }
                haveFormat = true;
            }
            else if (id == "data")
            {
                if (!haveFormat)
                {
                    throw new InvalidDataException("The WAV file has no format before its samples.");
                }
                // A header written before its sizes were known may claim more than the file holds.
                _dataLeft = Math.Min(size, _file.Length - _file.Position);
                // A frame is one 2-byte sample per channel: 400 data bytes in stereo are 100
                // frames.
                Frames = _dataLeft / (2 * Channels);
                return;
            }
            else
            {
                _file.Seek(size + (size & 1), SeekOrigin.Current);
            }
        }
    }

    /// <summary>
    /// Reports an early end of file as InvalidDataException, the same type as the other header
    /// errors.
    /// </summary>
    private byte[] ReadExactly(int count)
    {
        var bytes = new byte[count];
        try
        {
            _file.ReadExactly(bytes);
        }
        catch (EndOfStreamException)
        {
            throw new InvalidDataException("The WAV file ends inside its header.");
        }
        return bytes;
    }
}
