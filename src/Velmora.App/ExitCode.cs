namespace Velmora.App;

/// <summary>What the app's exit code says (also listed in the README).</summary>
public enum ExitCode
{
    /// <summary>The run ended through the application's quit (frame limit, window closed, a script's quit, SIGINT or SIGTERM).</summary>
    Ok = 0,

    /// <summary>A host error outside the scripts ended the run.</summary>
    Failed = 1,

    /// <summary>The command line was not understood; the usage was printed.</summary>
    BadArguments = 2,

    /// <summary>No display to open the window on.</summary>
    NoDisplay = 3,

    /// <summary>The screenshot could not be saved.</summary>
    ScreenshotFailed = 4,

    /// <summary>The --data-dir folder could not be made.</summary>
    DataFolderUnusable = 5,

    /// <summary>"Main.lua" could not be loaded or its "Main" failed; the script error went to standard error.</summary>
    ScriptsFailedToStart = 6,

    /// <summary>The --write-api file could not be written.</summary>
    ApiReferenceFailed = 7,
}
