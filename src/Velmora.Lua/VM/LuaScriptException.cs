namespace Velmora.Lua;

/// <summary>A script error seen by host code: the script's message and the script traceback.</summary>
public sealed class LuaScriptException : Exception
{
    public LuaScriptException(string message, string traceback, Exception? cause = null)
        : base(message, cause)
    {
        LuaTraceback = traceback;
    }

    /// <summary>The script call stack at the point of the error ("" when there was none).</summary>
    public string LuaTraceback { get; }

    public override string ToString() =>
        LuaTraceback.Length == 0 ? base.ToString() : $"{base.ToString()}{Environment.NewLine}{LuaTraceback}";
}
