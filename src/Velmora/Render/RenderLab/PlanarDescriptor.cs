using System.Numerics;

namespace RenderLab;

/// <summary>A plane by a point on it and its normal. Equal planes have equal normals and the first's point lies in the second.</summary>
public struct PlanarDescriptor : IEquatable<PlanarDescriptor>
{
    public Vector3 position;
    public Vector3 normal;

    public static bool IsNormalEqual(Vector3 a, Vector3 b) => 1 - Vector3.Dot(a, b) < 0.001f;

    public static bool IsPositionInPlanar(Vector3 point, PlanarDescriptor planar) => MathF.Abs(Vector3.Dot(planar.normal, planar.position - point)) < 0.01f;

    public readonly bool Equals(PlanarDescriptor other) => IsNormalEqual(normal, other.normal) && IsPositionInPlanar(position, other);

    public override readonly bool Equals(object? obj) => obj is PlanarDescriptor other && Equals(other);

    public override readonly int GetHashCode()
    {
        unchecked
        {
            return ((17 * 23) + position.GetHashCode()) * 23 + normal.GetHashCode();
        }
    }

    public override readonly string ToString() => typeof(PlanarDescriptor).FullName!;

    public static bool operator ==(PlanarDescriptor a, PlanarDescriptor b) => a.Equals(b);

    public static bool operator !=(PlanarDescriptor a, PlanarDescriptor b) => !a.Equals(b);
}
