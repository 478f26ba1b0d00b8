namespace Velmora.Engine;

/// <summary>
/// Decoded sound: interleaved float samples (-1..1) of one or more channels at one rate. Clips come
/// from the packaged asset store, from web requests, from a microphone recording or from samples a
/// caller made. The sample data may be read and written while sources play it (main thread only).
/// </summary>
public sealed class AudioClip : Asset
{
    private float[] _data;

    internal AudioClip(string name, float[] interleaved, int channels, int frequency)
    {
        if (channels < 1)
        {
            throw new ArgumentOutOfRangeException(nameof(channels), channels, "A clip has at least one channel.");
        }
        if (frequency < 1)
        {
            throw new ArgumentOutOfRangeException(nameof(frequency), frequency, "A clip's frequency is above zero.");
        }
        Path = name;
        _data = interleaved;
        Channels = channels;
        Frequency = frequency;
        Samples = interleaved.Length / channels;
    }

    /// <summary>A silent clip of <paramref name="lengthSamples"/> samples per channel, to be filled with <see cref="SetData"/>.</summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(lengthSamples);
        return new AudioClip(name ?? "", new float[(long)lengthSamples * Math.Max(channels, 1)], channels, frequency);
    }

    /// <summary>A clip holding a copy of interleaved samples.</summary>
    public static AudioClip FromSamples(string name, float[] interleaved, int channels, int frequency) =>
        new(name ?? "", (float[])interleaved.Clone(), channels, frequency);

    public int Channels { get; }

    public int Frequency { get; }

    /// <summary>Samples per channel.</summary>
    public int Samples { get; }

    /// <summary>Length in seconds.</summary>
    public float Length => (float)Samples / Frequency;

    /// <summary>False once the sample data was unloaded: the clip then plays as silence and reads as zeros.</summary>
    public bool IsLoaded => _data.Length > 0 || Samples == 0;

    /// <summary>
    /// Copies interleaved samples starting at sample <paramref name="offsetSamples"/> (per channel) into
    /// <paramref name="destination"/>, wrapping round the clip's end. False when the clip is unloaded.
    /// </summary>
    public bool GetData(float[] destination, int offsetSamples)
    {
        ArgumentNullException.ThrowIfNull(destination);
        if (_data.Length == 0)
        {
            return Samples == 0 && destination.Length == 0;
        }
        int start = Wrap(offsetSamples) * Channels;
        for (int i = 0; i < destination.Length; i++)
        {
            destination[i] = _data[(start + i) % _data.Length];
        }
        return true;
    }

    /// <summary>Writes interleaved samples from sample <paramref name="offsetSamples"/> on, wrapping round the end.</summary>
    public bool SetData(float[] source, int offsetSamples)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (_data.Length == 0)
        {
            return false;
        }
        int start = Wrap(offsetSamples) * Channels;
        for (int i = 0; i < source.Length; i++)
        {
            _data[(start + i) % _data.Length] = source[i];
        }
        return true;
    }

    /// <summary>Frees the sample data; the clip keeps its name, length and format.</summary>
    public bool UnloadAudioData()
    {
        _data = [];
        return true;
    }

    /// <summary>The sample of a channel at a frame, without bounds checks beyond the data; the mixer's read.</summary>
    internal float SampleAt(long frame, int channel)
    {
        long index = frame * Channels + Math.Min(channel, Channels - 1);
        return index < _data.Length ? _data[index] : 0f;
    }

    protected override void OnReleased() => _data = [];

    private int Wrap(int offset) => Samples == 0 ? 0 : (int)(((long)offset % Samples + Samples) % Samples);
}
