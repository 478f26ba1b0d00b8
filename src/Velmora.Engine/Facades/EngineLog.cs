namespace Velmora.Engine;

/// <summary>
/// The engine's log: entries go to the current world's <see cref="World.Log"/>, so one world's
/// start-up silences its own log only. With no world current (a thread no run started, the launcher
/// before its world) entries go to standard output. Safe to call from any thread.
/// </summary>
public static class EngineLog
{
    /// <summary>The current world's off switch; with no world the log is on.</summary>
    public static bool Enabled
    {
        get => World.Current?.Log.Enabled ?? true;
        set
        {
            if (World.Current is { } world)
            {
                world.Log.Enabled = value;
            }
        }
    }

    public static void Info(string message) => Write(LogKind.Info, message);

    public static void Warning(string message) => Write(LogKind.Warning, message);

    public static void Error(string message) => Write(LogKind.Error, message);

    /// <summary>Logs an exception; a script error also reaches the run's standard error, log on or off (<see cref="ScriptErrors"/>).</summary>
    public static void Exception(Exception exception)
    {
        ReportScriptError(exception);
        Write(LogKind.Exception, exception.ToString());
    }

    /// <summary>Writes a script error to the current world's standard error (the process's with no world); returns whether it was one.</summary>
    public static bool ReportScriptError(Exception exception) => ScriptErrors.Report(exception, World.Current?.Error ?? Console.Error);

    private static void Write(LogKind kind, string message)
    {
        if (World.Current is { } world)
        {
            world.Log.Write(kind, message);
        }
        else
        {
            LogSink.WriteLine(kind, message);
        }
    }
}
