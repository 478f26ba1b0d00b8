using System.Net;

namespace Velmora.App;

/// <summary>The command line of the app.</summary>
public sealed record AppOptions(bool Headless, int? Frames, string? ScriptsFolder, string? DataFolder, string? ScreenshotPath, bool KeepLogOn,
    IPEndPoint? VoiceRelay = null)
{
    public const string Usage =
        "usage: Velmora.App [--headless] [--frames N] [--scripts DIR] [--data-dir DIR] [--screenshot FILE] [--log] | --voice-relay [ADDRESS:]PORT";

    /// <summary>Frames a screenshot run takes when no count is given.</summary>
    public const int ScreenshotFrames = 10;

    /// <summary>Parses the arguments; on a mistake returns null and the reason.</summary>
    public static AppOptions? Parse(string[] args, out string? error)
    {
        bool headless = false, keepLogOn = false;
        int? frames = null;
        string? scripts = null, dataDir = null, screenshot = null;
        IPEndPoint? relay = null;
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
                case "--frames" or "--scripts" or "--data-dir" or "--screenshot" or "--voice-relay":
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
                    else if (arg == "--voice-relay")
                    {
                        relay = ParseRelay(value);
                        if (relay is null)
                        {
                            error = $"--voice-relay needs a port, or an IP address and a port, not '{value}'";
                            return null;
                        }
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
        return new AppOptions(headless, frames, scripts, dataDir, screenshot, keepLogOn, relay);
    }

    /// <summary>A port alone listens on 127.0.0.1 only; port 0 takes a free one.</summary>
    private static IPEndPoint? ParseRelay(string value)
    {
        if (int.TryParse(value, out int port))
        {
            return port is >= 0 and < 65536 ? new IPEndPoint(IPAddress.Loopback, port) : null;
        }
        return IPEndPoint.TryParse(value, out var endpoint) && value.Contains(':') ? endpoint : null;
    }
}
