namespace Velmora.Engine;

/// <summary>Kinds of entries in the engine log.</summary>
public enum LogKind
{
    Info,
    Warning,
    Error,
    Exception,
}
