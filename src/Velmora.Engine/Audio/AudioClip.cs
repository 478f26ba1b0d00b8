namespace Velmora.Engine;

/// <summary>
/// Decoded sound: interleaved float samples (-1..1) of one or more channels at one rate. Clips come
/// from the packaged asset store, from web requests, from a microphone recording or from samples a
/// caller made. The sample data may be read and written while sources play it (main thread only).
/// A clip may be made before its samples are decoded: its format and length are known at once, the
/// mixer holds sources of it where they are until the samples arrive, and reading or writing the
/// samples waits for them.
/// </summary>
public sealed class AudioClip : Asset
{
    private readonly Lock _dataLock = new();
    private float[] _data;

    // The samples still being decoded (null on failure); null once they are taken in or dropped.
    private volatile Task<float[]?>? _decoding;

    internal AudioClip(string name, float[] interleaved, int channels, int frequency)
        : this(name, interleaved, channels, frequency, interleaved.Length / Math.Max(channels, 1))
    {
    }

    /// <summary>A clip of the given format and length whose samples <paramref name="decoding"/> gives later.</summary>
    internal AudioClip(string name, Task<float[]?> decoding, int channels, int frequency, int samples)
        : this(name, [], channels, frequency, samples)
    {
        _decoding = decoding;
    }

    private AudioClip(string name, float[] interleaved, int channels, int frequency, int samples)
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
        Samples = samples;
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
    public bool IsLoaded => _decoding is not null || _data.Length > 0 || Samples == 0;

    /// <summary>False while the samples are still being decoded; the mixer's check before it reads them.</summary>
    internal bool SamplesReady
    {
        get
        {
            if (_decoding is not { } decoding)
            {
                return true;
            }
            if (!decoding.IsCompleted)
            {
                return false;
            }
            TakeDecodedSamples();
            return true;
        }
    }

    /// <summary>
    /// Copies interleaved samples starting at sample <paramref name="offsetSamples"/> (per channel) into
    /// <paramref name="destination"/>, wrapping round the clip's end. False when the clip is unloaded.
    /// </summary>
    public bool GetData(float[] destination, int offsetSamples)
    {
        ArgumentNullException.ThrowIfNull(destination);
        TakeDecodedSamples();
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
        TakeDecodedSamples();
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
        DropSamples();
        return true;
    }

    /// <summary>The sample of a channel at a frame, without bounds checks beyond the data; the mixer's read.</summary>
    internal float SampleAt(long frame, int channel)
    {
        long index = frame * Channels + Math.Min(channel, Channels - 1);
        return index < _data.Length ? _data[index] : 0f;
    }

    protected override void OnReleased() => DropSamples();

    /// <summary>Takes in the decoded samples, waiting for them if they are not there yet.</summary>
    private void TakeDecodedSamples()
    {
        if (_decoding is not { } decoding)
        {
            return;
        }
        float[]? decoded = decoding.Result;
        lock (_dataLock)
        {
            if (_decoding == decoding)
            {
                // The length was read from the stream's headers; the data is made to fit it exactly.
                _data = decoded is null ? [] : decoded.Length == Samples * Channels ? decoded : Fit(decoded);
                _decoding = null;
            }
        }
    }

    private float[] Fit(float[] decoded)
    {
        Array.Resize(ref decoded, Samples * Channels);
        return decoded;
    }

    // A decode still running is left to finish; its samples are not taken in.
    private void DropSamples()
    {
        lock (_dataLock)
        {
            _decoding = null;
            _data = [];
        }
    }

    private int Wrap(int offset) => Samples == 0 ? 0 : (int)(((long)offset % Samples + Samples) % Samples);
}
