namespace Velmora.App;

/// <summary>The command line of the app.</summary>
public sealed record AppOptions(bool Headless, int? Frames, string? ScriptsFolder, string? DataFolder, string? ScreenshotPath, bool KeepLogOn)
{
    public const string Usage =
        "usage: Velmora.App [--headless] [--frames N] [--scripts DIR] [--data-dir DIR] [--screenshot FILE] [--log]";

    /// <summary>Frames a screenshot run takes when no count is given.</summary>
    public const int ScreenshotFrames = 10;

    /// <summary>Parses the arguments; on a mistake returns null and the reason.</summary>
    public static AppOptions? Parse(string[] args, out string? error)
    {
        bool headless = false, keepLogOn = false;
        int? frames = null;
        string? scripts = null, dataDir = null, screenshot = null;
        error = null;
        for (int i = 0; i < args.Length; i++)
        {
            string arg = args[i];
            switch (arg)
            {
                case "--headless":
                    headless = true;
                    break;
                case "--log":
                    keepLogOn = true;
                    break;
                case "--frames" or "--scripts" or "--data-dir" or "--screenshot":
                    if (i + 1 >= args.Length)
                    {
                        error = $"{arg} needs a value";
                        return null;
                    }
                    string value = args[++i];
                    if (arg == "--frames")
                    {
                        if (!int.TryParse(value, out int n) || n < 1)
                        {
                            error = $"--frames needs a whole number above 0, not '{value}'";
                            return null;
                        }
                        frames = n;
                    }
                    else if (arg == "--scripts")
                    {
                        if (!Directory.Exists(value))
                        {
                            error = $"--scripts: no folder '{value}'";
                            return null;
                        }
                        scripts = Path.GetFullPath(value);
                    }
                    else if (arg == "--data-dir")
                    {
                        dataDir = value;
                    }
                    else
                    {
                        screenshot = value;
                    }
                    break;
                default:
                    error = $"unknown option '{arg}'";
                    return null;
            }
        }
        if (screenshot is not null && headless)
        {
            error = "--screenshot needs the window; it cannot be used with --headless";
            return null;
        }
        if (screenshot is not null)
        {
            frames ??= ScreenshotFrames;
        }
        return new AppOptions(headless, frames, scripts, dataDir, screenshot, keepLogOn);
    }
}
