using System.Numerics;

namespace Velmora.Engine;

/// <summary>
/// One live particle of a <see cref="ParticleSystem"/>: where it is and how fast it goes (in the
/// system's simulation space), how long it lives and has left, and its size and colour.
/// </summary>
public struct Particle
{
    public Vector3 Position { get; set; }

    public Vector3 Velocity { get; set; }

    /// <summary>Seconds it lives in all.</summary>
    public float StartLifetime { get; set; }

    /// <summary>Seconds it has left; it goes when this reaches 0.</summary>
    public float RemainingLifetime { get; set; }

    /// <summary>Edge length of its quad in world units.</summary>
    public float Size { get; set; }

    /// <summary>Width, height and depth of its quad when set apart from <see cref="Size"/>; zero uses <see cref="Size"/>.</summary>
    public Vector3 Size3D { get; set; }

    public Color Color { get; set; }
}
