using System.Numerics;

namespace Velmora.Engine;

public enum ColliderAxis
{
    X,
    Y,
    Z,
}

public enum ColliderBound
{
    /// <summary>Spring bones are pushed out of the shape.</summary>
    Outside,

    /// <summary>Spring bones are kept inside the shape.</summary>
    Inside,
}

/// <summary>
/// A sphere (height 0) or a capsule along one local axis that spring bones keep out of (or inside).
/// Centre, radius and height are in the object's local space.
/// </summary>
public sealed class SpringBoneCollider : Component
{
    public Vector3 Center { get; set; }

    public float Radius { get; set; } = 0.05f;

    /// <summary>Full length of a capsule, end caps included; at most twice the radius means a sphere.</summary>
    public float Height { get; set; }

    public ColliderAxis Direction { get; set; } = ColliderAxis.Y;

    public ColliderBound Bound { get; set; } = ColliderBound.Outside;

    /// <summary>Moves a sphere of <paramref name="radius"/> at <paramref name="point"/> (world space) out of the shape, or inside it; true when it moved.</summary>
    public bool Push(ref Vector3 point, float radius)
    {
        var world = Transform.LocalToWorld;
        float scale = MathF.Abs(Vector3.TransformNormal(Vector3.UnitX, world).Length());
        float r = Radius * scale;
        float half = MathF.Max(0, Height / 2 - Radius) * scale;
        var axis = Vector3.Normalize(Vector3.TransformNormal(Direction switch
        {
            ColliderAxis.X => Vector3.UnitX,
            ColliderAxis.Y => Vector3.UnitY,
            _ => Vector3.UnitZ,
        }, world));
        var centre = Vector3.Transform(Center, world);
        float along = Math.Clamp(Vector3.Dot(point - centre, axis), -half, half);
        var nearest = centre + axis * along;
        var offset = point - nearest;
        float distance = offset.Length();
        var direction = distance > 1e-6f ? offset / distance : Vector3.UnitY;
        if (Bound == ColliderBound.Outside && distance < r + radius)
        {
            point = nearest + direction * (r + radius);
            return true;
        }
        if (Bound == ColliderBound.Inside && distance > r - radius)
        {
            point = nearest + direction * MathF.Max(0, r - radius);
            return true;
        }
        return false;
    }
}
