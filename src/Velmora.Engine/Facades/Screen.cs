/*
 * Reads and writes the screen state owned by the current world, so a value set here belongs to
 * that world and not to the process. Nothing is cached or checked in this class, and access
 * without a current world throws InvalidOperationException.
 */
namespace Velmora.Engine;

/// <summary>Screen values of the running world.</summary>
public static class Screen
{
    private static ScreenState State => World.Running.Screen;

    public static int Width => State.Width;

    public static int Height => State.Height;

    public static ScreenOrientation Orientation
    {
        get => State.Orientation;
        set => State.Orientation = value;
    }

    /// <summary>
    /// The four auto-rotate flags are forwarded separately; this class does not compare them with
    /// each other or with Orientation.
    /// </summary>
    public static bool AutoRotateToPortrait
    {
        get => State.AutoRotateToPortrait;
        set => State.AutoRotateToPortrait = value;
    }

    public static bool AutoRotateToPortraitUpsideDown
    {
        get => State.AutoRotateToPortraitUpsideDown;
        set => State.AutoRotateToPortraitUpsideDown = value;
    }

    public static bool AutoRotateToLandscapeLeft
    {
        get => State.AutoRotateToLandscapeLeft;
        set => State.AutoRotateToLandscapeLeft = value;
    }

    public static bool AutoRotateToLandscapeRight
    {
        get => State.AutoRotateToLandscapeRight;
        set => State.AutoRotateToLandscapeRight = value;
    }

    public static int SleepTimeout
    {
        get => State.SleepTimeout;
        set => State.SleepTimeout = value;
    }

    public static void SetResolution(int width, int height, bool fullScreen) => State.SetResolution(width, height, fullScreen);
}
