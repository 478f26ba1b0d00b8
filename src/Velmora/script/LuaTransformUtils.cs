using System.Globalization;
using Velmora.Lua;

namespace Velmora;

/// <summary>The script facade's screen-keyboard helpers.</summary>
public static class LuaTransformUtils
{
    [LuaHidden]
    public const string KeyboardHeightVariable = "VELMORA_KEYBOARD_HEIGHT";

    /// <summary>
    /// The desktop has no screen keyboard: its height is this setting, in canvas units, from
    /// VELMORA_KEYBOARD_HEIGHT when that holds a number and 0 otherwise.
    /// </summary>
    [LuaHidden]
    public static float DesktopKeyboardHeight { get; set; } = ReadSetting();

    /// <summary>Height of the screen keyboard in canvas units.</summary>
    public static float KeyBoardHeight() => DesktopKeyboardHeight;

    private static float ReadSetting() =>
        float.TryParse(Environment.GetEnvironmentVariable(KeyboardHeightVariable), NumberStyles.Float, CultureInfo.InvariantCulture, out float height) && float.IsFinite(height)
            ? height
            : 0;
}
