namespace Velmora.Engine;

/// <summary>
/// Where script errors meet their author: every isolated exception passes through
/// <see cref="EngineLog.Exception"/>, and one that is a script error is written to the run's standard error as
/// the script's message and traceback (no host frames), whether or not the engine log is on.
/// </summary>
public static class ScriptErrors
{
    private static readonly Lock _writeLock = new();

    /// <summary>
    /// Gives the text of the script error carried by an exception (or one of its causes), or null when
    /// it carries none. Installed by the script host; the engine knows no script types.
    /// </summary>
    public static Func<Exception, string?>? Describe { get; set; }

    /// <summary>Writes the exception to <paramref name="error"/> (a run's standard error) when it is a script error; returns whether it was.</summary>
    public static bool Report(Exception exception, TextWriter error)
    {
        if (Describe?.Invoke(exception) is not { } text)
        {
            return false;
        }
        lock (_writeLock)
        {
            error.WriteLine(text);
        }
        return true;
    }
}
