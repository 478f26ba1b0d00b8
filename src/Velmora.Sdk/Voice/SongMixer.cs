using Velmora.Engine;

namespace Velmora.Sdk.Voice;

/// <summary>
/// Plays a local song file through the engine's mixer for the singer and hands the part played since
/// the last frame to the outgoing voice. The file is decoded on a pool thread; the outcome and every
/// later state change go to <see cref="StateChanged"/> on the main thread. Files have one audio
/// track; a two-channel file can be heard left only, right only or both mixed.
/// </summary>
internal sealed class SongMixer
{
    private readonly AudioSource _source;
    private readonly World _world;
    private AudioClip? _original;
    private AudioMixingDualMonoMode _mode;
    private int _cyclesLeft;
    private int _lastFrame;
    private int _generation;
    private int _volume = 100;

    public SongMixer(AudioSource source, World world)
    {
        _source = source;
        _world = world;
    }

    public event Action<AudioMixingState, AudioMixingReason>? StateChanged;

    /// <summary>Heard only here, not sent to the room.</summary>
    public bool Loopback { get; private set; }

    /// <summary>Sent in place of the microphone.</summary>
    public bool Replace { get; private set; }

    /// <summary>A song is loaded and not stopped (it may be paused).</summary>
    public bool IsActive => _original is not null;

    public bool IsPlaying => _source.IsPlaying;

    public int Start(string filePath, bool loopback, bool replace, int cycle)
    {
        if (string.IsNullOrEmpty(filePath) || cycle == 0 || cycle < -1)
        {
            return VoiceError.InvalidArgument;
        }
        StopPlaying();
        int generation = ++_generation;
        Loopback = loopback;
        Replace = replace;
        Task.Run(() =>
        {
            AudioClip? clip = null;
            try
            {
                clip = AudioDecoder.DecodeFile(filePath);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or NotSupportedException or ArgumentException)
            {
                EngineLog.Warning($"Voice: the song '{Path.GetFileName(filePath)}' cannot be mixed: {e.Message}");
            }
            _world.MainThread.Post(() => Begin(generation, clip, cycle));
        });
        return VoiceError.Ok;
    }

    public int Stop()
    {
        if (!IsActive)
        {
            return VoiceError.NotReady;
        }
        StopPlaying();
        StateChanged?.Invoke(AudioMixingState.Stopped, AudioMixingReason.StoppedByUser);
        return VoiceError.Ok;
    }

    public int Pause()
    {
        if (!_source.IsPlaying)
        {
            return VoiceError.NotReady;
        }
        _source.Pause();
        StateChanged?.Invoke(AudioMixingState.Paused, AudioMixingReason.PausedByUser);
        return VoiceError.Ok;
    }

    public int Resume()
    {
        if (!_source.IsPaused)
        {
            return VoiceError.NotReady;
        }
        _source.UnPause();
        StateChanged?.Invoke(AudioMixingState.Playing, AudioMixingReason.ResumedByUser);
        return VoiceError.Ok;
    }

    public int SetVolume(int volume)
    {
        if (volume is < 0 or > 100)
        {
            return VoiceError.InvalidArgument;
        }
        _volume = volume;
        _source.Volume = volume / 100f;
        return VoiceError.Ok;
    }

    /// <summary>Where the song is, in milliseconds; a negative error when none is loaded.</summary>
    public int PositionMs => IsActive ? (int)(_source.Time * 1000) : VoiceError.NotReady;

    public int TrackCount => IsActive ? 1 : VoiceError.NotReady;

    public int SelectTrack(int index) => !IsActive ? VoiceError.NotReady : index == 0 ? VoiceError.Ok : VoiceError.InvalidArgument;

    public int SetDualMonoMode(AudioMixingDualMonoMode mode)
    {
        if (!Enum.IsDefined(mode))
        {
            return VoiceError.InvalidArgument;
        }
        _mode = mode;
        if (_original is not null)
        {
            int at = _source.TimeSamples;
            bool paused = _source.IsPaused;
            _source.Clip = Heard(_original);
            _source.TimeSamples = at;
            _lastFrame = at;
            _source.Play();
            if (paused)
            {
                _source.Pause();
            }
        }
        return VoiceError.Ok;
    }

    /// <summary>
    /// The per-frame step: counts loops, notices the end, and gives the part played since the last
    /// step as mono samples at <see cref="VoiceEngine.SampleRate"/> (empty when nothing played).
    /// </summary>
    public float[] Step()
    {
        if (_source.Clip is not { } clip || !IsActive)
        {
            return [];
        }
        int now = _source.TimeSamples;
        bool ended = !_source.IsPlaying && !_source.IsPaused;
        int played = ended ? clip.Samples - _lastFrame : now >= _lastFrame ? now - _lastFrame : clip.Samples - _lastFrame + now;
        if (!ended && now < _lastFrame && _cyclesLeft > 0 && --_cyclesLeft == 1)
        {
            _source.Loop = false;
        }
        float[] song = Resample(clip, _lastFrame, played);
        _lastFrame = now;
        if (ended)
        {
            StopPlaying();
            StateChanged?.Invoke(AudioMixingState.Stopped, AudioMixingReason.AllLoopsCompleted);
        }
        return song;
    }

    public void StopPlaying()
    {
        _generation++;
        _source.Stop();
        _source.Clip = null;
        _original = null;
    }

    private void Begin(int generation, AudioClip? clip, int cycle)
    {
        if (generation != _generation || _source.IsDestroyed)
        {
            return;
        }
        if (clip is null)
        {
            StateChanged?.Invoke(AudioMixingState.Failed, AudioMixingReason.CanNotOpen);
            return;
        }
        _original = clip;
        _cyclesLeft = cycle;
        _source.Clip = Heard(clip);
        _source.Loop = cycle != 1;
        _source.Volume = _volume / 100f;
        _lastFrame = 0;
        _source.Play();
        StateChanged?.Invoke(AudioMixingState.Playing, AudioMixingReason.StartedByUser);
    }

    private AudioClip Heard(AudioClip clip)
    {
        if (clip.Channels != 2 || _mode == AudioMixingDualMonoMode.Auto)
        {
            return clip;
        }
        var data = new float[clip.Samples * 2];
        clip.GetData(data, 0);
        for (int i = 0; i < data.Length; i += 2)
        {
            float value = _mode switch
            {
                AudioMixingDualMonoMode.LeftOnly => data[i],
                AudioMixingDualMonoMode.RightOnly => data[i + 1],
                _ => (data[i] + data[i + 1]) * 0.5f,
            };
            data[i] = data[i + 1] = value;
        }
        return AudioClip.FromSamples(clip.Name, data, 2, clip.Frequency);
    }

    /// <summary>Clip frames from a start, made mono, scaled by the mixing volume and resampled.</summary>
    private float[] Resample(AudioClip clip, int start, int frames)
    {
        if (frames <= 0 || clip.Samples == 0)
        {
            return [];
        }
        var data = new float[frames * clip.Channels];
        clip.GetData(data, start);
        int count = (int)((long)frames * VoiceEngine.SampleRate / clip.Frequency);
        var mono = new float[count];
        float gain = _volume / 100f / clip.Channels;
        for (int i = 0; i < count; i++)
        {
            int frame = Math.Min((int)((long)i * clip.Frequency / VoiceEngine.SampleRate), frames - 1);
            float sum = 0;
            for (int c = 0; c < clip.Channels; c++)
            {
                sum += data[frame * clip.Channels + c];
            }
            mono[i] = sum * gain;
        }
        return mono;
    }
}
