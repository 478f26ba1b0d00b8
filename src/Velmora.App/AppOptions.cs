/*
 * Turns the command line into one immutable record that Program reads to choose what to run. Parse
 * walks the arguments once, checks each value as it meets it, and checks combinations of options
 * only after the walk. It either returns a record with a null error or returns null with a
 * message, which Program prints with the usage text. Help, the API reference and the voice relay
 * are only recorded here; Program tests them in that order before it starts a normal run.
 */
using System.Net;

namespace Velmora.App;

/// <summary>The command line of the app.</summary>
public sealed record AppOptions(
    bool Headless,
    int? Frames,
    string? ScriptsFolder,
    string? DataFolder,
    string? ScreenshotPath,
    bool KeepLogOn,
    string? AssetsFolder = null,
    bool ShowHelp = false,
    string? ApiReferencePath = null,
    IPEndPoint? VoiceRelay = null,
    bool Landscape = false)
{
    /// <summary>
    /// Parse does not read this text, so an option added or changed there has to be changed here as
    /// well.
    /// </summary>
    public const string Usage =
        """
        usage: Velmora.App [--headless] [--landscape] [--frames N] [--scripts DIR] [--assets DIR]
                           [--data-dir DIR] [--screenshot FILE] [--log] [--write-api FILE] [--help]
               Velmora.App --voice-relay [ADDRESS:]PORT
          --headless         run without a window (paced at the scripts' frame rate)
          --landscape        open the window landscape (wider than tall) in place of portrait
          --frames N         quit after N frames
          --scripts DIR      read the scripts from DIR in place of the packaged Lua folder; when DIR is
                             a data folder's Lua folder, that data folder's templates, text assets and
                             textures come first too
          --assets DIR       lay the data folder DIR over the packaged one: templates, text assets and
                             textures are looked for in DIR first
          --data-dir DIR     keep the persistent data (preferences, saves, downloads) in DIR in place
                             of $XDG_DATA_HOME/velmora (~/.local/share/velmora)
          --screenshot FILE  save the last frame as a PNG (10 frames unless --frames is given)
          --log              keep the engine log on (start-up otherwise switches it off)
          --write-api FILE   write the script API reference (Markdown) of every registered class to
                             FILE and exit, without running the scripts
          --help             print this text and exit
          --voice-relay [ADDRESS:]PORT
                             run only the voice room relay (a port alone listens on 127.0.0.1; port 0
                             takes a free one) until SIGINT or SIGTERM
        """;

    /// <summary>Frames a screenshot run takes when no count is given.</summary>
    public const int ScreenshotFrames = 10;

    /// <summary>The data folders laid over the packaged one, in search order: --assets, then the data
    /// folder whose "Lua" folder --scripts names.</summary>
    public IReadOnlyList<string> DataOverlays
    {
        get
        {
            // The order matters, since earlier folders are searched first: an explicit --assets
            // folder wins over the one derived from --scripts.
            var overlays = new List<string>();
            if (AssetsFolder is not null)
            {
                overlays.Add(AssetsFolder);
            }
            // The trailing separator is trimmed because GetFileName returns an empty string for a
            // path that ends in one. So "/game/Lua/" yields the overlay "/game", while
            // "/game/scripts" yields none. The comparison is case-sensitive, so "/game/lua" yields
            // none either.
            if (ScriptsFolder is not null && Path.GetFileName(Path.TrimEndingDirectorySeparator(ScriptsFolder)) == "Lua"
                && Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(ScriptsFolder)) is { } dataFolder)
            {
                overlays.Add(dataFolder);
            }
            return overlays;
        }
    }

    /// <summary>Parses the arguments; on a mistake returns null and the reason.</summary>
    public static AppOptions? Parse(string[] args, out string? error)
    {
        // These are the defaults for options not given; when an option is repeated, the last value
        // wins.
        bool headless = false, keepLogOn = false, help = false, landscape = false;
        int? frames = null;
        string? scripts = null, assets = null, dataDir = null, screenshot = null, apiReference = null;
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
                case "--landscape":
                    landscape = true;
                    break;
                case "--help" or "-h":
                    // Parsing goes on after this, so a mistake elsewhere on the line is still
                    // reported in place of the help.
                    help = true;
                    break;
                // Options that take a value share this case, so the check for a missing one is
                // written once; the inner switch then handles each value.
                case "--frames" or "--scripts" or "--assets" or "--data-dir" or "--screenshot" or "--write-api" or "--voice-relay":
                    if (i + 1 >= args.Length)
                    {
                        error = $"{arg} needs a value";
                        return null;
                    }
                    // Advancing i consumes the value, so the loop does not read it as an option.
                    // The next argument is taken whatever it looks like: "--scripts --log" looks
                    // for a folder named "--log".
                    string value = args[++i];
                    switch (arg)
                    {
                        case "--frames":
                            // Zero, negative numbers, fractions and numbers too large for an int
                            // are all refused, so a count that is set is at least 1.
                            if (!int.TryParse(value, out int n) || n < 1)
                            {
                                error = $"--frames needs a whole number above 0, not '{value}'";
                                return null;
                            }
                            frames = n;
                            break;
                        case "--scripts" or "--assets":
                            // Both folders are only read from, so they must already exist. The
                            // data folder below is not checked, because Program creates it.
                            if (!Directory.Exists(value))
                            {
                                error = $"{arg}: no folder '{value}'";
                                return null;
                            }
                            if (arg == "--scripts")
                            {
                                // Stored as a full path, so it no longer depends on the current
                                // directory and DataOverlays can take its parent even when the
                                // argument was just "Lua".
                                scripts = Path.GetFullPath(value);
                            }
                            else
                            {
                                assets = Path.GetFullPath(value);
                            }
                            break;
                        case "--data-dir":
                            dataDir = value;
                            break;
                        case "--write-api":
                            apiReference = value;
                            break;
                        case "--voice-relay":
                            relay = ParseRelay(value);
                            if (relay is null)
                            {
                                error = $"--voice-relay needs a port, or an IP address and a port, not '{value}'";
                                return null;
                            }
                            break;
                        // Only --screenshot reaches this branch. An option added to the outer case
                        // needs its own case here, or its value would be taken as the screenshot
                        // path.
                        default:
                            screenshot = value;
                            break;
                    }
                    break;
                default:
                    error = $"unknown option '{arg}'";
                    return null;
            }
        }
        // Checked after the loop so that the two options clash in whichever order they were given.
        if (screenshot is not null && headless)
        {
            error = "--screenshot needs the window; it cannot be used with --headless";
            return null;
        }
        if (screenshot is not null)
        {
            // Fills in a count only when none was given: --screenshot alone gives 10 frames, and
            // with --frames 3 it stays 3. A null count would set no frame limit.
            frames ??= ScreenshotFrames;
        }
        // The arguments are positional and several neighbours share a type, so their order must
        // match the record's parameters; swapping two strings would still compile.
        return new AppOptions(headless, frames, scripts, dataDir, screenshot, keepLogOn, assets, help, apiReference, relay, landscape);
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
