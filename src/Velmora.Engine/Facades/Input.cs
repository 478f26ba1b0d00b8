using System.Numerics;

namespace Velmora.Engine;

/// <summary>The input of the running world.</summary>
public static class Input
{
    private static InputState State => World.Running.Input;

    public static int TouchCount => State.Touches.Count;

    public static Vector2 GetTouchPosition(int index) => State.Touches[index];

    public static float GetAxis(string name) => State.GetAxis(name);
}
