namespace Velmora.Engine;

/// <summary>
/// The world's one software mixer. Sources register themselves; an output pulls the mix in blocks of
/// 10 ms of stereo float frames at the output's rate. Each playing source is resampled by its pitch
/// and clip rate (linear interpolation), scaled by its volume and its output group's gain, and added;
/// a source with a feed is fed just before.
/// A source whose clip is still being decoded stays where it is until the samples arrive. The last
/// mixed frames are kept for the spectrum. The microphone device sits here too.
/// </summary>
public sealed class AudioSystem : IDisposable
{
    public const int DefaultSampleRate = 48000;
    public const int OutputChannels = 2;

    private readonly List<AudioSource> _sources = [];
    private readonly OutputHistory _history = new(Spectrum.MaxBins * 2);
    private IAudioOutput _output;

    public AudioSystem()
    {
        _output = new SilentOutput();
        _output.Start(this);
    }

    /// <summary>Taken by the mixer while it renders and by sources while they change play state.</summary>
    internal object Gate { get; } = new();

    public IAudioOutput Output => _output;

    /// <summary>The rate the output plays at, in frames per second.</summary>
    public int OutputSampleRate => _output.SampleRate;

    /// <summary>Frames in one block: 10 ms at the output rate.</summary>
    public int BlockFrames => Math.Max(1, OutputSampleRate / 100);

    /// <summary>The microphones; a scripted one without devices until a host attaches a real one.</summary>
    public IMicrophoneDevice Microphone { get; set; } = new ScriptedMicrophone();

    /// <summary>How many sources are registered (playing or not).</summary>
    public int SourceCount
    {
        get
        {
            lock (Gate)
            {
                return _sources.Count;
            }
        }
    }

    /// <summary>Replaces the output (the old one is disposed) and starts the new one.</summary>
    public void AttachOutput(IAudioOutput output)
    {
        ArgumentNullException.ThrowIfNull(output);
        var old = _output;
        lock (Gate)
        {
            _output = output;
            _history.Clear();
        }
        old.Dispose();
        output.Start(this);
    }

    /// <summary>The per-frame step of the host: a silent output renders the time that passed.</summary>
    public void OnFrame(float unscaledDelta)
    {
        _output.OnFrame(unscaledDelta);
        Microphone.OnFrame();
    }

    /// <summary>
    /// Has <paramref name="feed"/> called before the mixer mixes each block of <paramref name="source"/>,
    /// on the output's thread and under the mixer's lock, with the block's length in output frames
    /// (null: no feed). A source whose sound is made as it plays writes the block's samples into its
    /// clip there, at the pace of the output rather than of the frames. Not reachable from scripts,
    /// which run on the main thread only.
    /// </summary>
    public void SetFeed(AudioSource source, Action<int>? feed)
    {
        ArgumentNullException.ThrowIfNull(source);
        lock (Gate)
        {
            source.Feed = feed;
        }
    }

    /// <summary>Mixes one block into <paramref name="stereo"/> (<see cref="BlockFrames"/> × 2 floats, interleaved left/right).</summary>
    public void RenderBlock(float[] stereo)
    {
        ArgumentNullException.ThrowIfNull(stereo);
        int frames = stereo.Length / OutputChannels;
        Array.Clear(stereo);
        lock (Gate)
        {
            int rate = OutputSampleRate;
            foreach (var source in _sources)
            {
                if (source.IsPlaying && source.Clip is { } clip && clip.SamplesReady)
                {
                    Feed(source, frames);
                    MixSource(source, clip, stereo, frames, rate);
                }
            }
            _history.Append(stereo, frames);
        }
    }

    /// <summary>
    /// Fills <paramref name="bins"/> (a power of two from 64 to 8192) with the magnitude spectrum of the
    /// last 2 × bins mixed frames of <paramref name="channel"/>, Blackman-Harris windowed. Bin k covers
    /// the frequency k × rate / (2 × bins).
    /// </summary>
    public void GetSpectrumData(float[] bins, int channel)
    {
        ArgumentNullException.ThrowIfNull(bins);
        Spectrum.CheckBinCount(bins.Length);
        var frames = new float[bins.Length * 2];
        lock (Gate)
        {
            _history.CopyLast(frames, Math.Clamp(channel, 0, OutputChannels - 1));
        }
        Spectrum.Compute(frames, bins);
    }

    public void Dispose()
    {
        _output.Dispose();
        Microphone.Dispose();
    }

    internal void Add(AudioSource source)
    {
        lock (Gate)
        {
            _sources.Add(source);
        }
    }

    internal void Remove(AudioSource source)
    {
        lock (Gate)
        {
            _sources.Remove(source);
        }
    }

    /// <summary>A feed that throws is logged and dropped, so the output goes on with the rest.</summary>
    private static void Feed(AudioSource source, int frames)
    {
        try
        {
            source.Feed?.Invoke(frames);
        }
        catch (Exception e)
        {
            source.Feed = null;
            EngineLog.Exception(e);
        }
    }

    private static void MixSource(AudioSource source, AudioClip clip, float[] stereo, int frames, int rate)
    {
        float gain = source.Mute ? 0f : Math.Max(source.Volume, 0f) * (source.OutputGroup?.Gain ?? 1f);
        double step = source.Pitch * clip.Frequency / rate;
        long length = clip.Samples;
        double position = source.Position;
        bool stereoClip = clip.Channels >= 2;
        for (int i = 0; i < frames; i++)
        {
            if (position >= length || position < 0)
            {
                if (!source.Loop || length == 0)
                {
                    source.EndedByItself();
                    return;
                }
                position = ((position % length) + length) % length;
            }
            long index = (long)position;
            float fraction = (float)(position - index);
            long next = index + 1 < length ? index + 1 : source.Loop ? 0 : index;
            float left = Lerp(clip.SampleAt(index, 0), clip.SampleAt(next, 0), fraction);
            float right = stereoClip ? Lerp(clip.SampleAt(index, 1), clip.SampleAt(next, 1), fraction) : left;
            stereo[i * 2] += left * gain;
            stereo[i * 2 + 1] += right * gain;
            position += step;
        }
        source.Position = position;
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
