using System.Numerics;

namespace Velmora.Engine;

/// <summary>
/// The engine's axes: right-handed space with +Y up; an object faces its local +Z, so its right is
/// local -X (the convention of glTF models). Cameras look along their local -Z.
/// </summary>
public static class Directions
{
    public static readonly Vector3 Forward = Vector3.UnitZ;

    public static readonly Vector3 Right = -Vector3.UnitX;

    public static readonly Vector3 Up = Vector3.UnitY;
}
