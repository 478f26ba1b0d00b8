using System.Numerics;

namespace Velmora;

/// <summary>Turns that point a transform's view axis along a direction, as the cameras of the scene look.</summary>
internal static class LookRotation
{
    /// <summary>
    /// The rotation that points the view axis (-Z) along <paramref name="direction"/> with +Y up; null
    /// for a direction of no length or one straight up or down, which leave the turn undecided.
    /// </summary>
    public static Quaternion? Along(Vector3 direction)
    {
        if (direction.LengthSquared() < 1e-12f)
        {
            return null;
        }
        var forward = Vector3.Normalize(direction);
        if (MathF.Abs(Vector3.Dot(forward, Vector3.UnitY)) > 0.9999f)
        {
            return null;
        }
        return Quaternion.CreateFromRotationMatrix(Matrix4x4.CreateWorld(Vector3.Zero, forward, Vector3.UnitY));
    }
}
