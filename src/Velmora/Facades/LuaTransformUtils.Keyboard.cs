using Velmora.Engine;
using Velmora.Lua;

namespace Velmora;

public static partial class LuaTransformUtils
{
    /// <summary>The UI's design height, the unit of the keyboard heights.</summary>
    public const int DesignHeight = 1852;

    private const string PlayerViewMethod = "getPlayerView";
    private const string SoftInputDialogMethod = "getSoftInputDialog";
    private const string RectClass = "android.graphics.Rect";

    /// <summary>
    /// The desktop's stand-in for the screen keyboard: its height in design units, a setting
    /// (300 unless set); on an iPhone it stands for the keyboard area's height in pixels.
    /// </summary>
    [LuaHidden]
    public static float DesktopKeyboardHeight
    {
        get => ScreenKeyboard.Of(World.Running).Height;
        set => ScreenKeyboard.Of(World.Running).Height = value;
    }

    /// <summary>The screen keyboard's height in design units; the desktop's stand-in (300 unless set) off the phone.</summary>
    public static float KeyBoardHeight() => World.Running.Platform.Kind switch
    {
        PlatformKind.Android => AndroidGetKeyboardHeight() * (float)DesignHeight / World.Running.Screen.Height,
        PlatformKind.IPhone => IOSGetKeyboardHeight() * DesignHeight / World.Running.Screen.Height,
        _ => DesktopKeyboardHeight,
    };

    /// <summary>How far to lift an element above the keyboard, in design units (integer division).</summary>
    public static int GetTfUpHeightKeyboard(bool isInput) => AndroidGetKeyboardHeightS(isInput) * DesignHeight / World.Running.Screen.Height;

    /// <summary>Screen height minus the player view's visible frame; a failing host call reaches the caller.</summary>
    internal static int AndroidGetKeyboardHeight() => World.Running.Screen.Height - VisibleFrameHeight(PlayerView() ?? throw new HostException("The host has no player view."));

    internal static float IOSGetKeyboardHeight() => DesktopKeyboardHeight - 200;

    /// <summary>0 without a player view; else the soft-input dialog's height when asked for and shown, plus what the visible frame leaves out.</summary>
    internal static int AndroidGetKeyboardHeightS(bool isIncludeInput)
    {
        if (PlayerView() is not { } view)
        {
            return 0;
        }
        int input = 0;
        if (isIncludeInput && view.Call<HostObject>(SoftInputDialogMethod) is { } dialog)
        {
            using (dialog)
            {
                using var window = dialog.Call<HostObject>("getWindow");
                using var decor = window?.Call<HostObject>("getDecorView");
                input = (int)(decor?.Call<long>("getHeight") ?? 0);
            }
        }
        return input + World.Running.Screen.Height - VisibleFrameHeight(view);
    }

    internal static int IOSGetKeyboardHeightS()
    {
        int screenHeight = World.Running.Screen.Height;
        return screenHeight == 0 ? 0 : World.Running.Screen.Height * (int)DesktopKeyboardHeight / screenHeight;
    }

    private static HostObject? PlayerView() =>
        AndroidActivityMgr.Instance?.currentActivity?.Call<HostObject>(PlayerViewMethod);

    private static int VisibleFrameHeight(HostObject view)
    {
        using var rect = World.Running.Platform.NewObject(RectClass);
        view.Call("getWindowVisibleDisplayFrame", rect);
        return (int)rect.Call<long>("height");
    }
}
