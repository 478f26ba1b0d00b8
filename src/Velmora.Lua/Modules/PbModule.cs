namespace Velmora.Lua.Modules;

internal static class PbModule
{
    public static void Open(LuaVM vm) { }
}
