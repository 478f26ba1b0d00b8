using Velmora.Engine;

namespace Velmora;

/// <summary>The music that plays and the transition towards the next clip, if one is pending.</summary>
public struct BackgroundMusic
{
    public AudioClip? CurrentClip { get; set; }

    /// <summary>The target of a pending transition; set exactly while one runs.</summary>
    public AudioClip? NextClip { get; set; }

    public MusicTransition MusicTransition { get; set; }

    /// <summary>Seconds.</summary>
    public float TransitionDuration { get; set; }
}
