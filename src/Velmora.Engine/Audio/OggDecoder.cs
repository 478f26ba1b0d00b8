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
}
