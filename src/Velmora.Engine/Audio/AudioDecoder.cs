namespace Velmora.Engine;

/// <summary>Turns encoded audio (WAV, MP3, Ogg Vorbis) into a clip, by format or by file extension.</summary>
public static class AudioDecoder
{
    public static AudioType TypeOfFile(string path) => Path.GetExtension(path).ToLowerInvariant() switch
    {
        ".wav" => AudioType.Wav,
        ".mp3" => AudioType.Mpeg,
        ".ogg" => AudioType.OggVorbis,
        _ => AudioType.Unknown,
    };

    /// <summary>Decodes the bytes; <see cref="AudioType.Unknown"/> guesses from the first bytes. Throws <see cref="InvalidDataException"/> on bad data.</summary>
    public static AudioClip Decode(string name, byte[] bytes, AudioType type)
    {
        if (type == AudioType.Unknown)
        {
            type = Sniff(bytes);
        }
        try
        {
            return type switch
            {
                AudioType.Wav => WavDecoder.Decode(name, bytes),
                AudioType.Mpeg => Mp3Decoder.Decode(name, new MemoryStream(bytes, writable: false)),
                AudioType.OggVorbis => OggDecoder.Decode(name, new MemoryStream(bytes, writable: false)),
                _ => throw new InvalidDataException("The audio format is not known."),
            };
        }
        catch (Exception e) when (e is not InvalidDataException)
        {
            // The decoders report bad streams with assorted exception types.
            throw new InvalidDataException($"The {type} data could not be decoded: {e.Message}", e);
        }
    }

    /// <summary>Decodes a file; the clip is named after the file without its extension.</summary>
    public static AudioClip DecodeFile(string path) =>
        Decode(Path.GetFileNameWithoutExtension(path), File.ReadAllBytes(path), TypeOfFile(path));

    private static AudioType Sniff(ReadOnlySpan<byte> bytes)
    {
        if (bytes.StartsWith("RIFF"u8))
        {
            return AudioType.Wav;
        }
        if (bytes.StartsWith("OggS"u8))
        {
            return AudioType.OggVorbis;
        }
        if (bytes.StartsWith("ID3"u8) || (bytes.Length > 1 && bytes[0] == 0xFF && (bytes[1] & 0xE0) == 0xE0))
        {
            return AudioType.Mpeg;
        }
        return AudioType.Unknown;
    }
}
