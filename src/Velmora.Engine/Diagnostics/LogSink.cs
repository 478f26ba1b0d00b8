namespace Velmora.Engine;

/// <summary>
/// The log of one world. Entries go to every <see cref="Written"/> handler and, unless
/// <see cref="WriteToConsole"/> is off, to standard output. <see cref="Enabled"/> is the off switch,
/// which <see cref="IgnoreOffSwitch"/> (the run's <see cref="RunSettings.KeepLogOn"/>) overrides.
/// Safe to call from any thread.
/// </summary>
public sealed class LogSink(bool ignoreOffSwitch = false)
{
    private static readonly Lock _consoleLock = new();

    private bool _enabled = true;

    /// <summary>The off switch: when false nothing is written and no handler is called.</summary>
    public bool Enabled
    {
        get => _enabled;
        set => _enabled = value || IgnoreOffSwitch;
    }

    /// <summary>Keeps the log on whatever the off switch says.</summary>
    public bool IgnoreOffSwitch { get; } = ignoreOffSwitch;

    /// <summary>Whether entries are echoed to standard output.</summary>
    public bool WriteToConsole { get; set; } = true;

    /// <summary>Raised for every entry written while the log is enabled.</summary>
    public event Action<LogKind, string>? Written;

    public void Write(LogKind kind, string message)
    {
        if (!_enabled)
        {
            return;
        }
        // One lock for every world's sink: entries of worlds sharing standard output stay whole lines.
        lock (_consoleLock)
        {
            if (WriteToConsole)
            {
                WriteLine(kind, message);
            }
            Written?.Invoke(kind, message);
        }
    }

    /// <summary>Writes one entry to standard output as the log shows it.</summary>
    internal static void WriteLine(LogKind kind, string message)
    {
        lock (_consoleLock)
        {
            Console.Out.WriteLine(kind == LogKind.Info ? message : $"[{kind}] {message}");
        }
    }
}
