using System.Numerics;

namespace Velmora.Engine;

public enum MoveDirection
{
    Left,
    Up,
    Right,
    Down,
    None,
}

/// <summary>A navigation move: the raw vector and the direction it points most along.</summary>
public sealed class AxisEventData(Vector2 moveVector)
{
    public Vector2 MoveVector { get; } = moveVector;

    /// <summary>The larger axis wins; a tie goes to the horizontal; a zero vector is <see cref="MoveDirection.None"/>.</summary>
    public MoveDirection MoveDir => MoveVector == Vector2.Zero ? MoveDirection.None
        : MathF.Abs(MoveVector.X) >= MathF.Abs(MoveVector.Y) ? (MoveVector.X > 0 ? MoveDirection.Right : MoveDirection.Left)
        : MoveVector.Y > 0 ? MoveDirection.Up : MoveDirection.Down;
}
