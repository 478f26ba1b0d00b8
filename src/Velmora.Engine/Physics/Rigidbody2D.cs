using System.Numerics;

namespace Velmora.Engine;

/// <summary>
/// Moves its object in the XY plane at its velocity, pulled by the 2D gravity times
/// <see cref="GravityScale"/>, one fixed step at a time. It collides with nothing.
/// </summary>
public sealed class Rigidbody2D : Component
{
    public Vector2 Velocity { get; set; }

    public float GravityScale { get; set; } = 1f;

    protected internal override void OnFixedStep()
    {
        var world = SceneObject.World;
        float step = world.Clock.FixedDeltaTime;
        Velocity += world.Physics.Gravity2D * (GravityScale * step);
        Transform.Position += new Vector3(Velocity * step, 0);
    }
}
