namespace Velmora.Lua.Modules;

internal static class StructModule
{
    public static void Open(LuaVM vm) { }
}
