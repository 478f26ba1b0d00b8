using Velmora.Engine;

/// <summary>
/// The scripts' leveled logger. Entries go to the engine log exactly as formatted, with no prefix;
/// a message below the current level is not formatted at all.
/// </summary>
public static class DebugLog
{
    private static LogLevel _logLevel = LogLevel.Normal;

    public static LogLevel Level
    {
        get => _logLevel;
        set => _logLevel = value;
    }

    public static void Info(string? format, params object?[]? args)
    {
        if (format is not null && _logLevel >= LogLevel.Normal)
        {
            EngineLog.Info(StringUtils.Format(format, args));
        }
    }

    public static void Warning(string? format, params object?[]? args)
    {
        if (format is not null && _logLevel >= LogLevel.Warning)
        {
            EngineLog.Warning(StringUtils.Format(format, args));
        }
    }

    public static void Error(string? format, params object?[]? args)
    {
        if (format is not null && _logLevel >= LogLevel.Error)
        {
            EngineLog.Error(StringUtils.Format(format, args));
        }
    }

    public static void Exception(Exception? exception)
    {
        if (exception is not null && _logLevel >= LogLevel.Exception)
        {
            EngineLog.Exception(exception);
        }
    }
}
