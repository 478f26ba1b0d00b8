namespace Velmora.Engine;

/// <summary>
/// Plays a clip into the world's software mixer: play, pause, stop, loop, volume, pitch (negative
/// plays backwards), mute and an output group. A source that reaches its clip's end without looping
/// stops by itself and its time goes back to 0. Spatial blend, roll-off and priority are kept as
/// settings; every source is mixed 2D. Play state and position are shared with the mixer under its lock.
/// </summary>
public sealed class AudioSource : Component
{
    private AudioClip? _clip;
    private bool _playing;
    private bool _paused;
    private float _pitch = 1f;

    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            lock (Mixer.Gate)
            {
                if (_clip == value)
                {
                    return;
                }
                _clip = value;
                _playing = false;
                _paused = false;
                Position = 0;
            }
        }
    }

    public float Volume { get; set; } = 1f;

    public float Pitch
    {
        get => _pitch;
        set => _pitch = float.IsFinite(value) ? value : 1f;
    }

    public bool Mute { get; set; }

    public bool Loop { get; set; }

    /// <summary>0 is the highest priority, 256 the lowest.</summary>
    public int Priority { get; set; } = 128;

    /// <summary>0 is fully 2D, 1 fully 3D.</summary>
    public float SpatialBlend { get; set; }

    public AudioRolloffMode RolloffMode { get; set; } = AudioRolloffMode.Logarithmic;

    public AudioMixerGroup? OutputGroup { get; set; }

    /// <summary>Set through <see cref="AudioSystem.SetFeed"/>, which says what it is for.</summary>
    internal Action<int>? Feed { get; set; }

    /// <summary>Playing and not paused.</summary>
    public bool IsPlaying => _playing && !_paused;

    /// <summary>Paused while playing: <see cref="UnPause"/> goes on from here. A source that ran out is not paused.</summary>
    public bool IsPaused => _paused;

    /// <summary>The play position in seconds.</summary>
    public float Time
    {
        get => _clip is null ? 0f : (float)(Position / _clip.Frequency);
        set
        {
            if (_clip is null)
            {
                return;
            }
            lock (Mixer.Gate)
            {
                Position = Math.Clamp(value, 0f, _clip.Length) * (double)_clip.Frequency;
            }
        }
    }

    /// <summary>The play position in samples of the clip.</summary>
    public int TimeSamples
    {
        get => (int)Position;
        set
        {
            lock (Mixer.Gate)
            {
                Position = Math.Clamp(value, 0, _clip?.Samples ?? 0);
            }
        }
    }

    /// <summary>Play position in clip frames, with the fraction the resampler carries; the mixer's field.</summary>
    internal double Position { get; set; }

    private AudioSystem Mixer => SceneObject.World.Audio;

    /// <summary>Starts playing from the current time (0 after a stop); un-pauses a paused source. An inactive source stays silent.</summary>
    public void Play()
    {
        if (_clip is null || !IsActiveAndEnabled)
        {
            return;
        }
        lock (Mixer.Gate)
        {
            _playing = true;
            _paused = false;
        }
    }

    /// <summary>Plays from <paramref name="seconds"/> into the clip.</summary>
    public void PlayFrom(float seconds)
    {
        Time = seconds;
        Play();
    }

    /// <summary>Stops and rewinds to the start.</summary>
    public void Stop()
    {
        lock (Mixer.Gate)
        {
            _playing = false;
            _paused = false;
            Position = 0;
        }
    }

    public void Pause()
    {
        lock (Mixer.Gate)
        {
            _paused = _playing;
        }
    }

    public void UnPause()
    {
        lock (Mixer.Gate)
        {
            _paused = false;
        }
    }

    /// <summary>Called by the mixer, under its lock, when a clip ran out without looping.</summary>
    internal void EndedByItself()
    {
        _playing = false;
        _paused = false;
        Position = 0;
    }

    protected internal override void OnCreated() => Mixer.Add(this);

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroying() => Mixer.Remove(this);
}
