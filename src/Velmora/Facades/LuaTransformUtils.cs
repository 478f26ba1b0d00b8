using Velmora.Engine;
using Velmora.Lua;

namespace Velmora;

/// <summary>The script facade's screen-keyboard helpers, for the running world.</summary>
public static class LuaTransformUtils
{
    /// <summary>The desktop's stand-in for the screen keyboard's height, in canvas units (<see cref="ScreenKeyboard"/>).</summary>
    [LuaHidden]
    public static float DesktopKeyboardHeight
    {
        get => ScreenKeyboard.Of(World.Running).Height;
        set => ScreenKeyboard.Of(World.Running).Height = value;
    }

    /// <summary>Height of the screen keyboard in canvas units.</summary>
    public static float KeyBoardHeight() => DesktopKeyboardHeight;
}
