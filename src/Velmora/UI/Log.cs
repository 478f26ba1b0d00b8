/*
 * Forwards UI messages to the engine log, folding Trace, Debug and Info into its info level, where
 * Info's colour wrapper sets it apart; overloads taking arguments format the text first.
 */
using Velmora.Engine;

namespace Framework.UI;

/// <summary>The UI framework's log: everything goes to the engine log (not through the script log's level).</summary>
public static class Log
{
    /// <summary>
    /// Opens the tag that InfoSuffix closes; a brace here would be parsed by string.Format in the
    /// formatting Info.
    /// </summary>
    private const string InfoPrefix = "<color=#49EC65ff> DebugInfo:";
    private const string InfoSuffix = "</color>";

    public static void Trace(string msg) => EngineLog.Info(msg);

    public static void Debug(string msg) => EngineLog.Info(msg);

    public static void Info(string msg) => EngineLog.Info(InfoPrefix + msg + InfoSuffix);

    public static void Warning(string msg) => EngineLog.Warning(msg);

    public static void Error(string msg) => EngineLog.Error(msg);

    public static void Error(Exception e) => EngineLog.Exception(e);

    public static void Fatal(string msg)
    {
    }

    public static void Fatal(string message, object[] args)
    {
    }

    public static void Msg(object msg)
    {
    }

    /// <summary>
    /// A lone string binds to the plain overload, so its braces stay literal; here a stray brace or
    /// missing argument throws FormatException.
    /// </summary>
    public static void Trace(string message, params object[] args) => EngineLog.Info(string.Format(message, args));

    public static void Debug(string message, params object[] args) => EngineLog.Info(string.Format(message, args));

    /// <summary>
    /// Wrapped before formatting: ("hp {0}", 5) ends as " DebugInfo:hp 5" inside the colour tag.
    /// </summary>
    public static void Info(string message, params object[] args) => EngineLog.Info(string.Format(InfoPrefix + message + InfoSuffix, args));

    public static void Warning(string message, params object[] args) => EngineLog.Warning(string.Format(message, args));

    public static void Error(string message, params object[] args) => EngineLog.Error(string.Format(message, args));
}
