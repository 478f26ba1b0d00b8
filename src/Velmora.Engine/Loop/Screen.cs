namespace Velmora.Engine;

public enum ScreenOrientation
{
    Portrait,
    PortraitUpsideDown,
    LandscapeLeft,
    LandscapeRight,
    AutoRotation,
}

/// <summary>Screen values of one world; the host sets the size and applies resolution requests.</summary>
public sealed class ScreenState
{
    /// <summary>Sleep time-out value that keeps the screen on.</summary>
    public const int NeverSleep = -1;

    /// <summary>
    /// Setting the width or height directly raises no event; only SetResolution does.
    /// </summary>
    public int Width { get; set; } = 428;

    public int Height { get; set; } = 926;

    public ScreenOrientation Orientation { get; set; } = ScreenOrientation.Portrait;

    public bool AutoRotateToPortrait { get; set; } = true;

    public bool AutoRotateToPortraitUpsideDown { get; set; } = true;

    public bool AutoRotateToLandscapeLeft { get; set; } = true;

    public bool AutoRotateToLandscapeRight { get; set; } = true;

    public int SleepTimeout { get; set; } = -2;

    public bool FullScreen { get; set; }

    /// <summary>Raised when a new resolution was asked for, so the host can resize its window.</summary>
    public event Action<int, int, bool>? ResolutionRequested;

    public void SetResolution(int width, int height, bool fullScreen)
    {
        Width = width;
        Height = height;
        FullScreen = fullScreen;
        // Raised after the three values are stored, so a handler that reads them sees the new
        // size. With no handler the values still change, and an exception from a handler reaches
        // the caller with them already stored.
        ResolutionRequested?.Invoke(width, height, fullScreen);
    }
}
