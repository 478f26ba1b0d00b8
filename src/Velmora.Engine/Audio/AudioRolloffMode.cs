namespace Velmora.Engine;

/// <summary>How a spatial source would fade with distance; kept for the sources' settings, the mixer plays every source 2D.</summary>
public enum AudioRolloffMode
{
    Logarithmic = 0,
    Linear = 1,
}
