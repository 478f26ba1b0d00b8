/*
 * Turns a whole MPEG stream into a clip in one blocking call: the reader's floats are drained to
 * the end, then wrapped with its channel count and rate. OggDecoder drains its own readers through
 * the same loop.
 */
using NLayer;

namespace Velmora.Engine;

/// <summary>Decodes MPEG audio (layers 1 to 3) through NLayer.</summary>
public static class Mp3Decoder
{
    public static AudioClip Decode(string name, Stream stream)
    {
        using var reader = new MpegFile(stream);
        var samples = ReadAll(reader.ReadSamples);
        if (reader.SampleRate <= 0 || reader.Channels <= 0)
        {
            throw new InvalidDataException("No MPEG audio frames found.");
        }
        return new AudioClip(name, samples, reader.Channels, reader.SampleRate);
    }

    /// <summary>Reads a decoder's float output to its end.</summary>
    internal static float[] ReadAll(Func<float[], int, int, int> read)
    {
        var all = new List<float>();
        var buffer = new float[16384];
        int count;
        // A short read does not end the loop, only a count of zero does; the stale tail of the
        // buffer is left out.
        while ((count = read(buffer, 0, buffer.Length)) > 0)
        {
            all.AddRange(buffer.AsSpan(0, count));
        }
        return [.. all];
    }
}
