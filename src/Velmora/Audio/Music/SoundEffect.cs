using Velmora.Engine;

namespace Velmora;

/// <summary>
/// One playing sound effect on its "TempAudio" object: its source, the per-call volume, the playing
/// time granted and the time left (both +infinity for an endless effect), and the callback called
/// when the manager retires it.
/// </summary>
public sealed class SoundEffect : Component
{
    private AudioSource? _audioSource;
    private float _originalVolume;
    private float _duration;
    private float _time;
    private Action? _callback;

    public AudioSource? Source
    {
        get => _audioSource;
        set => _audioSource = value;
    }

    /// <summary>The per-call volume; the source plays at this times the effects volume.</summary>
    public float OriginalVolume
    {
        get => _originalVolume;
        set => _originalVolume = value;
    }

    public float Duration
    {
        get => _duration;
        set => _duration = value;
    }

    /// <summary>Playing time left, counted down while the source plays.</summary>
    public float Time
    {
        get => _time;
        set => _time = value;
    }

    public Action? Callback
    {
        get => _callback;
        set => _callback = value;
    }

    /// <summary>The name of the clip the effect plays (not of its object).</summary>
    public new string Name => _audioSource?.Clip?.Name ?? "";

    public float Length => _audioSource?.Clip?.Length ?? 0f;

    public float PlaybackPosition => _audioSource?.Time ?? 0f;

    public float NormalisedTime => _time / _duration;
}
