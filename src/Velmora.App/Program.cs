using System.Runtime.InteropServices;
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
if (options.ShowHelp)
{
    Console.Out.WriteLine(AppOptions.Usage);
    return (int)ExitCode.Ok;
}
if (options.ApiReferencePath is not null)
{
    string path = Path.GetFullPath(options.ApiReferencePath);
    try
    {
        File.WriteAllText(path, ScriptApiReference.Generate());
        return (int)ExitCode.Ok;
    }
    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
    {
        Console.Error.WriteLine($"Velmora: --write-api: '{path}' could not be written: {e.Message}");
        return (int)ExitCode.ApiReferenceFailed;
    }
}

// Every setting of the run, read once: the environment, then the command line over it.
var settings = RunSettings.FromEnvironment() with
{
    KeepLogOn = options.KeepLogOn,
    Landscape = options.Landscape,
    ScriptsFolder = options.ScriptsFolder,
    DataOverlays = options.DataOverlays,
};

if (options.VoiceRelay is not null)
{
    return VoiceRelayRun.Run(options.VoiceRelay, settings.VoiceToken is { Length: > 0 } key ? key : null);
}

if (options.DataFolder is not null)
{
    string folder = Path.GetFullPath(options.DataFolder);
    try
    {
        Directory.CreateDirectory(folder);
        settings = settings with { PersistentData = folder };
    }
    catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
    {
        Console.Error.WriteLine($"Velmora: --data-dir: the folder '{folder}' could not be made: {e.Message}");
        return (int)ExitCode.DataFolderUnusable;
    }
}

// The first SIGINT or SIGTERM ends the run through the application's quit after the current frame;
// a second one is left to its default action and ends the process at once.
using var quitSignal = new CancellationTokenSource();
Action<PosixSignalContext> onSignal = context =>
{
    if (!quitSignal.IsCancellationRequested)
    {
        context.Cancel = true;
        quitSignal.Cancel();
    }
};
using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, onSignal);
using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, onSignal);

SceneDefinition[] scenes = [AppScene.Definition];
try
{
    if (options.Headless)
    {
        ScriptedMicrophone microphone;
        try
        {
            microphone = HeadlessMicrophone.Create(settings.HeadlessMicWav);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException or OverflowException)
        {
            Console.Error.WriteLine($"Velmora: {RunSettings.HeadlessMicWavVariable}: '{settings.HeadlessMicWav}' could not be read: {e.Message}");
            return (int)ExitCode.Failed;
        }
        using var host = new HeadlessHost(scenes, settings);
        host.World.Audio.Microphone = microphone;
        host.Start();
        host.Run(options.Frames, quitSignal.Token);
        return (int)RunOutcome(host.World, ExitCode.Ok);
    }
    if (!DesktopHost.DisplayAvailable)
    {
        Console.Error.WriteLine("Velmora: no display to open the window on (DISPLAY is not set); use --headless.");
        return (int)ExitCode.NoDisplay;
    }
    using var desktop = new DesktopHost(new World(settings, scenes));
    string? screenshotFailure = desktop.Run(options.Frames, options.ScreenshotPath, quitSignal.Token);
    if (screenshotFailure is not null)
    {
        Console.Error.WriteLine($"Velmora: --screenshot: {screenshotFailure}");
    }
    return (int)RunOutcome(desktop.World, screenshotFailure is null ? ExitCode.Ok : ExitCode.ScreenshotFailed);
}
catch (Exception e)
{
    Console.Error.WriteLine($"Velmora: {e}");
    return (int)ExitCode.Failed;
}

// A run whose scripts could not start ends with its own code: a script error is already on standard
// error, while a script host that could not start at all is a host error whose reason is written here.
static ExitCode RunOutcome(World world, ExitCode otherwise)
{
    if (LuaHost.VMStartFailure(world) is { } failure)
    {
        Console.Error.WriteLine($"Velmora: the script host could not start: {failure.Message}");
        return ExitCode.Failed;
    }
    return LuaHost.StartFailure(world) is null ? otherwise : ExitCode.ScriptsFailedToStart;
}
