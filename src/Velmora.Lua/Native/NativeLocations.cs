namespace Velmora.Lua.Native;

/// <summary>Where the native Lua libraries and the Lua library scripts are, among the set-up's and the system's folders.</summary>
internal static class NativeLocations
{
    /// <summary>The first existing file among the roots for a path under usr/lib/(multiarch).</summary>
    public static string? FindLibrary(string relativePath) => DepsRoot.FindFile(Path.Combine("usr/lib", DepsRoot.MultiArch, relativePath));

    /// <summary>Folders holding the Lua library scripts (re.lua, socket.lua, ...), in search order.</summary>
    public static IEnumerable<string> LuaScriptFolders() => DepsRoot.FindFolders("usr/share/lua/5.1");
}
