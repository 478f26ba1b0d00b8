using System.Numerics;

namespace Velmora.Engine;

/// <summary>
/// The scene's directional light: it shines along its transform's -Z axis with its colour. The first
/// live light of the world lights every surface; without one the default light of <see cref="Lighting"/> does.
/// </summary>
public sealed class Light : Component
{
    public Color Color { get; set; } = Color.White;

    public float Intensity { get; set; } = 1f;

    /// <summary>Direction the light travels, in world space.</summary>
    public Vector3 Direction => Vector3.Normalize(Vector3.Transform(-Vector3.UnitZ, Transform.Rotation));

    /// <summary>Points the light along a world direction.</summary>
    public void ShineAlong(float x, float y, float z)
    {
        var to = Vector3.Normalize(new Vector3(x, y, z));
        var axis = Vector3.Cross(-Vector3.UnitZ, to);
        float angle = MathF.Acos(Math.Clamp(Vector3.Dot(-Vector3.UnitZ, to), -1, 1));
        Transform.Rotation = axis.LengthSquared() < 1e-10f
            ? (angle > 1 ? Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI) : Quaternion.Identity)
            : Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angle);
    }

    protected internal override void OnEnable() => SceneObject.World.Tracked.Lights.Join(this);

    protected internal override void OnDisable() => SceneObject.World.Tracked.Lights.Leave(this);
}
