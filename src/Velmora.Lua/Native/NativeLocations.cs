namespace Velmora.Lua.Native;

/// <summary>Where the Lua library scripts are, among the set-up's and the system's folders.</summary>
internal static class NativeLocations
{
    /// <summary>Folders holding the Lua library scripts (re.lua, socket.lua, ...), in search order.</summary>
    public static IEnumerable<string> LuaScriptFolders() => DepsRoot.FindFolders("usr/share/lua/5.1");
}
