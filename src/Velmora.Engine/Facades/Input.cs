using System.Numerics;

namespace Velmora.Engine;

/// <summary>The input of the running world.</summary>
public static class Input
{
    private static InputState State => World.Running.Input;

    public static int TouchCount => State.Touches.Count;

    /// <summary>The touch at that index of the frame's touches, in the order their fingers went down.</summary>
    public static Touch GetTouch(int index) => State.Touches[index];

    public static Vector2 GetTouchPosition(int index) => State.Touches[index].Position;

    public static float GetAxis(string name) => State.GetAxis(name);
}
