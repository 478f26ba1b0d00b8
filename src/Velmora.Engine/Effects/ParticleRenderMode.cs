namespace Velmora.Engine;

/// <summary>How a particle system's quads face the camera.</summary>
public enum ParticleRenderMode
{
    /// <summary>Square to the camera.</summary>
    Billboard,

    /// <summary>Upright, facing the camera only by turning about the world's up axis.</summary>
    VerticalBillboard,
}
