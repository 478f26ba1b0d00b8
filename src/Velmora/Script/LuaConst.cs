using Velmora.Engine;

/// <summary>
/// The script host's folders and switches. The folders are read from the engine's folders, which do
/// not change during a run; only <see cref="luaResDir"/> and the two switches are used at run time,
/// the folders under the data folder serve tooling.
/// </summary>
public static class LuaConst
{
    public static string dataPath => Folders.Data;

    public static string luaDir => dataPath + "/Lua";

    /// <summary>The binding layer's own support-script folder (beside the executable, as the layer looks for it).</summary>
    public static string bindingLuaDir => Path.Combine(AppContext.BaseDirectory, "VelmoraLua");

    public static string luaResourcesDir => dataPath + "/Resources/Lua";

    public static string luaResourcesFrameworkDir => dataPath + "/Resources/Lua/LuaFrameWork";

    public static string luaResourcesProtoDir => dataPath + "/Resources/Lua/Proto";

    public static string luaResourcesGameDir => dataPath + "/Resources/Lua/Game";

    public static string luaFrameWorkDir => dataPath + "/Lua/LuaFrameWork";

    public static string protoDir => dataPath + "/Lua/Proto";

    public static string gameLuaDir => dataPath + "/Lua/Game";

    public const string osDir = "Android";

    /// <summary>The downloaded-script folder.</summary>
    public static string luaResDir => string.Format("{0}/{1}/Lua", Folders.PersistentData, osDir);

    /// <summary>Remote debugger scripts (the debugger is never started).</summary>
    public static string zbsDir => luaResDir + "/mobdebug/";

    public const bool openLuaSocket = true;

    public const bool openLuaDebugger = false;
}
