using Velmora;
using Velmora.App;
using Velmora.Engine;
using Velmora.Engine.Desktop;

var options = AppOptions.Parse(args, out string? error);
if (options is null)
{
    Console.Error.WriteLine($"Velmora: {error}");
    Console.Error.WriteLine(AppOptions.Usage);
    return (int)ExitCode.BadArguments;
}

if (options.VoiceRelay is not null)
{
    return VoiceRelayRun.Run(options.VoiceRelay);
}

EngineLog.IgnoreOffSwitch = options.KeepLogOn;
LaunchSettings.ScriptsFolder = options.ScriptsFolder;
if (options.DataFolder is not null)
{
    try
    {
        Directory.CreateDirectory(options.DataFolder);
        Folders.PersistentData = options.DataFolder;
    }
    catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
    {
        Console.Error.WriteLine($"Velmora: --data-dir '{options.DataFolder}' cannot be used: {e.Message}");
        return (int)ExitCode.DataFolderUnusable;
    }
}

SceneDefinition[] scenes = [AppScene.Definition];
try
{
    if (options.Headless)
    {
        using var host = new HeadlessHost(scenes);
        host.Start();
        host.Run(options.Frames);
        return (int)ExitCode.Ok;
    }
    if (!DesktopHost.DisplayAvailable)
    {
        Console.Error.WriteLine("Velmora: no display to open the window on (DISPLAY is not set); use --headless.");
        return (int)ExitCode.NoDisplay;
    }
    using var desktop = new DesktopHost(new World(scenes));
    bool saved = desktop.Run(options.Frames, options.ScreenshotPath);
    return (int)(saved ? ExitCode.Ok : ExitCode.ScreenshotFailed);
}
catch (Exception e)
{
    Console.Error.WriteLine($"Velmora: {e}");
    return (int)ExitCode.Failed;
}
