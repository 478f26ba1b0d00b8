namespace Velmora;

/// <summary>How background music changes to another clip.</summary>
public enum MusicTransition
{
    /// <summary>Switch at once.</summary>
    Swift = 0,

    /// <summary>Fade the old clip out, then the new one in.</summary>
    LinearFade = 1,

    /// <summary>Fade both at once on two sources.</summary>
    CrossFade = 2,
}
