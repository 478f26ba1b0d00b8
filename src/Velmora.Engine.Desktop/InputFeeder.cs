using System.Numerics;
using Raylib_cs;

namespace Velmora.Engine.Desktop;

/// <summary>
/// Copies the window's mouse, typed characters, editing keys and the stick keys (WASD or the arrows,
/// space to jump) and the letter keys into the world's input before each frame, turning the window's top-down coordinates
/// into the engine's bottom-up screen pixels. A desktop window has no multi-touch: the left mouse
/// button held down is finger 0 of the engine's touches, while the UI's pointers take the mouse as the
/// mouse.
/// </summary>
internal static class InputFeeder
{
    private static readonly (KeyboardKey Key, UIKey UIKey)[] _keys =
    [
        (KeyboardKey.Backspace, UIKey.Backspace),
        (KeyboardKey.Delete, UIKey.Delete),
        (KeyboardKey.Enter, UIKey.Enter),
        (KeyboardKey.KpEnter, UIKey.Enter),
        (KeyboardKey.Left, UIKey.Left),
        (KeyboardKey.Right, UIKey.Right),
        (KeyboardKey.Home, UIKey.Home),
        (KeyboardKey.End, UIKey.End),
    ];

    // 1 while either key of the pair is held.
    private static float Pair(KeyboardKey a, KeyboardKey b) => Raylib.IsKeyDown(a) || Raylib.IsKeyDown(b) ? 1 : 0;

    public static void Feed(World world)
    {
        int height = Raylib.GetScreenHeight();
        var state = world.Input;
        var mouse = Raylib.GetMousePosition();
        var pointer = new Vector2(mouse.X, height - mouse.Y);
        if (Raylib.IsMouseButtonDown(MouseButton.Left))
        {
            state.PressFinger(0, pointer);
        }
        else
        {
            state.LiftFinger(0);
        }
        var motion = Raylib.GetMouseDelta();
        state.SetAxis(InputState.MouseXAxis, motion.X);
        state.SetAxis(InputState.MouseYAxis, -motion.Y);

        state.SetAxis(InputState.HorizontalAxis, Pair(KeyboardKey.D, KeyboardKey.Right) - Pair(KeyboardKey.A, KeyboardKey.Left));
        state.SetAxis(InputState.VerticalAxis, Pair(KeyboardKey.W, KeyboardKey.Up) - Pair(KeyboardKey.S, KeyboardKey.Down));
        state.SetAxis(InputState.JumpAxis, Raylib.IsKeyDown(KeyboardKey.Space) ? 1 : 0);
        // The drawing library numbers letter keys by their capitals.
        for (char key = 'A'; key <= 'Z'; key++)
        {
            state.SetKeyHeld(key, Raylib.IsKeyDown((KeyboardKey)key));
        }

        var input = world.UI.Input;
        input.MousePosition = pointer;
        input.MouseDown = Raylib.IsMouseButtonDown(MouseButton.Left);
        input.ScrollDelta = Raylib.GetMouseWheelMoveV();
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            input.Type(c);
        }
        foreach (var (key, uiKey) in _keys)
        {
            if (Raylib.IsKeyPressed(key) || Raylib.IsKeyPressedRepeat(key))
            {
                input.Press(uiKey);
            }
        }
    }
}
