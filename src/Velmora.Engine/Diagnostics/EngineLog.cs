namespace Velmora.Engine;

/// <summary>Kinds of entries in the engine log.</summary>
public enum LogKind
{
    Info,
    Warning,
    Error,
    Exception,
}

/// <summary>
/// The engine's log. Entries go to every <see cref="Written"/> handler and, unless
/// <see cref="WriteToConsole"/> is off, to standard output. <see cref="Enabled"/> is the off switch.
/// Safe to call from any thread.
/// </summary>
public static class EngineLog
{
    private static readonly Lock _writeLock = new();

    private static bool _enabled = true;

    /// <summary>The off switch: when false nothing is written and no handler is called.</summary>
    public static bool Enabled
    {
        get => _enabled;
        set => _enabled = value || IgnoreOffSwitch;
    }

    /// <summary>Keeps the log on whatever the off switch says; a developer option of the app.</summary>
    public static bool IgnoreOffSwitch { get; set; }

    /// <summary>Whether entries are echoed to standard output.</summary>
    public static bool WriteToConsole { get; set; } = true;

    /// <summary>Raised for every entry written while the log is enabled.</summary>
    public static event Action<LogKind, string>? Written;

    public static void Info(string message) => Write(LogKind.Info, message);

    public static void Warning(string message) => Write(LogKind.Warning, message);

    public static void Error(string message) => Write(LogKind.Error, message);

    /// <summary>Logs an exception; a script error also reaches standard error, log on or off (<see cref="ScriptErrors"/>).</summary>
    public static void Exception(Exception exception)
    {
        ScriptErrors.Report(exception);
        Write(LogKind.Exception, exception.ToString());
    }

    private static void Write(LogKind kind, string message)
    {
        if (!_enabled)
        {
            return;
        }
        lock (_writeLock)
        {
            if (WriteToConsole)
            {
                Console.Out.WriteLine(kind == LogKind.Info ? message : $"[{kind}] {message}");
            }
            Written?.Invoke(kind, message);
        }
    }
}
