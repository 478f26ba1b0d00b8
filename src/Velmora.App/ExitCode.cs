namespace Velmora.App;

/// <summary>What the app's exit code says.</summary>
public enum ExitCode
{
    Ok = 0,
    Failed = 1,
    BadArguments = 2,
    NoDisplay = 3,
    ScreenshotFailed = 4,
    DataFolderUnusable = 5,
}
