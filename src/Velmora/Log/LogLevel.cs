/// <summary>Levels of <see cref="DebugLog"/>: a message is written when the current level is at least its own.</summary>
public enum LogLevel
{
    None = 0,
    Exception = 1,
    Error = 2,
    Warning = 3,
    Normal = 4,
    Max = 5,
}
