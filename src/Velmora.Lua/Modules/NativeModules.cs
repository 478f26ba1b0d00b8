/*
 * Fills package.loaded and package.preload of a Lua state with the modules its scripts can
 * require. Open runs the host-written modules first, then brings in the native ones through
 * OpenFunction, which turns a library path and a symbol into a function pointer. OpenInto calls
 * that function at once and stores its result through SetLoaded, while Preload only registers it
 * for a later require.
 */
using Velmora.Lua.Native;
using static Velmora.Lua.Native.LuaApi;

namespace Velmora.Lua;

/// <summary>Opens the modules scripts may use: our own pb and struct, and the native lpeg, LuaSocket and lua-cjson.</summary>
internal static unsafe class NativeModules
{
    public static void Open(LuaVM vm, bool openSocket)
    {
        Modules.PbModule.Open(vm);
        Modules.StructModule.Open(vm);
        OpenInto(vm, "lua/5.1/lpeg.so", "luaopen_lpeg", "lpeg");
        if (openSocket)
        {
            Preload(vm, "lua/5.1/socket/core.so", "luaopen_socket_core", "socket.core");
            Preload(vm, "lua/5.1/mime/core.so", "luaopen_mime_core", "mime.core");
        }
        OpenInto(vm, "lua/5.1/cjson.so", "luaopen_cjson", "cjson");
        OpenInto(vm, "lua/5.1/cjson.so", "luaopen_cjson_safe", "cjson.safe");
        lua_settop(vm.State, 0);
    }

    /// <summary>Sets package.loaded[name] to the table a host-written module builds on the stack top (popping it).</summary>
    public static void SetLoaded(LuaVM vm, string name)
    {
        IntPtr L = vm.State;
        RawGetField(L, GlobalsIndex, "package");
        RawGetField(L, -1, "loaded");
        // With package and loaded pushed above it, the module table sits at -3. The store consumes
        // the copy, and the final pop of 3 removes loaded, package and the module itself.
        lua_pushvalue(L, -3);
        RawSetField(L, -2, name);
        Pop(L, 3);
    }

    private static void OpenInto(LuaVM vm, string library, string symbol, string name)
    {
        IntPtr open = OpenFunction(library, symbol);
        IntPtr L = vm.State;
        int top = vm.BeginProtectedCall(L);
        // GetBytes adds no terminator and the native side gets a bare pointer, so the zero byte
        // marks the end of the name.
        byte[] moduleName = System.Text.Encoding.UTF8.GetBytes(name + "\0");
        int status;
        fixed (byte* n = moduleName)
        {
            status = velmora_protected_open(L, open, n, top + 1);
        }

        if (status != 0)
        {
            // The error has to be read before lua_settop drops it from the stack.
            LuaScriptException error = vm.ErrorFromStack(L, -1);
            lua_settop(L, top);
            throw new InvalidOperationException($"opening {name} failed: {error.Message}", error);
        }
        SetLoaded(vm, name);
        lua_settop(L, top);
    }

    private static void Preload(LuaVM vm, string library, string symbol, string name)
    {
        IntPtr open = OpenFunction(library, symbol);
        IntPtr L = vm.State;
        RawGetField(L, GlobalsIndex, "package");
        RawGetField(L, -1, "preload");
        lua_pushcclosure(L, open, 0);
        RawSetField(L, -2, name);
        Pop(L, 2);
    }

    private static IntPtr OpenFunction(string library, string symbol)
    {
        string path = DepsRoot.FindLibrary(library)
            ?? throw new DllNotFoundException($"Lua module {library} not found in .deps/root or the system (run scripts/setup.sh)");
        return Dl.Symbol(Dl.Open(path, Dl.RtldNow), symbol);
    }
}
