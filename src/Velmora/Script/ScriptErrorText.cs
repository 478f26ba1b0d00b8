using Velmora.Lua;

/// <summary>What a script author reads for a script error: the script's message, then its traceback.</summary>
internal static class ScriptErrorText
{
    /// <summary>The text of the first script error in the exception's cause chain, or null when there is none.</summary>
    public static string? Of(Exception exception)
    {
        for (Exception? e = exception; e is not null; e = e.InnerException)
        {
            if (e is LuaScriptException script)
            {
                return script.LuaTraceback.Length == 0 ? script.Message : script.Message + Environment.NewLine + script.LuaTraceback;
            }
        }
        return null;
    }
}
