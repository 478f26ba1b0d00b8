using Velmora.Engine;

/// <summary>
/// The scripts' leveled logger. Entries go to the engine log exactly as formatted, with no prefix;
/// a message below the running world's level is not formatted at all. With no world the level is
/// <see cref="LogLevel.Normal"/>.
/// </summary>
public static class DebugLog
{
    public static LogLevel Level
    {
        get => CurrentLevel;
        set
        {
            if (World.Current is { } world)
            {
                world.RunState.Get<LevelSlot>().Level = value;
            }
        }
    }

    private static LogLevel CurrentLevel => World.Current?.RunState.Get<LevelSlot>().Level ?? LogLevel.Normal;

    public static void Info(string? format, params object?[]? args)
    {
        if (format is not null && CurrentLevel >= LogLevel.Normal)
        {
            EngineLog.Info(StringUtils.Format(format, args));
        }
    }

    public static void Warning(string? format, params object?[]? args)
    {
        if (format is not null && CurrentLevel >= LogLevel.Warning)
        {
            EngineLog.Warning(StringUtils.Format(format, args));
        }
    }

    public static void Error(string? format, params object?[]? args)
    {
        if (format is not null && CurrentLevel >= LogLevel.Error)
        {
            EngineLog.Error(StringUtils.Format(format, args));
        }
    }

    public static void Exception(Exception? exception)
    {
        if (exception is not null && CurrentLevel >= LogLevel.Exception)
        {
            EngineLog.Exception(exception);
        }
    }

    /// <summary>The level of one run of the world.</summary>
    private sealed class LevelSlot
    {
        public LogLevel Level = LogLevel.Normal;
    }
}
