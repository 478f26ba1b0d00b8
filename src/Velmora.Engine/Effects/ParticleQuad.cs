using System.Numerics;

namespace Velmora.Engine;

/// <summary>The four world-space corners (counter-clockwise as seen by the camera) and colour of one particle facing a camera.</summary>
public struct ParticleQuad
{
    public Vector3 P0;
    public Vector3 P1;
    public Vector3 P2;
    public Vector3 P3;
    public Color Color;
}
