using NVorbis;

namespace Velmora.Engine;

/// <summary>Decodes Ogg Vorbis through NVorbis.</summary>
public static class OggDecoder
{
    public static AudioClip Decode(string name, Stream stream)
    {
        using var reader = new VorbisReader(stream, closeOnDispose: false);
        var samples = Mp3Decoder.ReadAll((buffer, offset, count) => reader.ReadSamples(buffer, offset, count));
        return new AudioClip(name, samples, reader.Channels, reader.SampleRate);
    }

    /// <summary>
    /// A clip of the stream at once, its format and length read from the stream's headers, while its
    /// samples are decoded on a pool task: sources asked to play it wait for them. Throws
    /// <see cref="InvalidDataException"/> when the headers are not Ogg Vorbis; a stream that fails
    /// later in its audio is logged and the clip plays as silence.
    /// </summary>
    public static AudioClip DecodeInBackground(string name, byte[] bytes)
    {
        var header = OggVorbisHeader.Read(bytes);
        return new AudioClip(name, Task.Run(() => DecodeSamples(name, bytes)), header.Channels, header.Frequency, header.Samples);
    }

    private static float[]? DecodeSamples(string name, byte[] bytes)
    {
        try
        {
            using var reader = new VorbisReader(new MemoryStream(bytes, writable: false), closeOnDispose: true);
            return Mp3Decoder.ReadAll((buffer, offset, count) => reader.ReadSamples(buffer, offset, count));
        }
        catch (Exception e)
        {
            EngineLog.Error($"The Ogg Vorbis clip '{name}' could not be decoded: {e.Message}");
            return null;
        }
    }
}
