/*
 * Gives the rest of the library raw access to a Lua state through static function pointers, with
 * small helpers for strings, fields and stack cleanup. EnsureLoaded has to run before any pointer
 * is used, since all of them are null until it has opened both native libraries and filled them
 * in. After that the pointers are shared by every state in the process, and each call names its
 * state as the first argument. The helpers keep nothing themselves: they work on the caller's
 * stack, so each one's effect on the stack height is part of its contract.
 */
using System.Runtime.InteropServices;
using System.Text;

namespace Velmora.Lua.Native;

/// <summary>
/// The Lua 5.1 C interface of LuaJIT, bound once per process as unmanaged function pointers, plus
/// the host-function trampoline. LuaJIT is opened RTLD_GLOBAL because the native Lua modules
/// resolve the lua_* symbols from the global scope.
/// </summary>
internal static unsafe class LuaApi
{
    /// <summary>
    /// Pseudo-indices: they are accepted where a stack index is, but name the registry and the
    /// globals table, not a slot. The field helpers rely on every one of them being at or below
    /// this value.
    /// </summary>
    public const int RegistryIndex = -10000;
    public const int GlobalsIndex = -10002;
    /// <summary>
    /// Passed as the result count of lua_pcall to keep however many values the function returns.
    /// </summary>
    public const int MultRet = -1;

    /// <summary>
    /// TNone is what lua_type answers for an index above the top, so a missing argument can be told
    /// from an explicit nil.
    /// </summary>
    public const int TNone = -1, TNil = 0, TBoolean = 1, TLightUserdata = 2, TNumber = 3, TString = 4,
        TTable = 5, TFunction = 6, TUserdata = 7, TThread = 8;

    /// <summary>
    /// Values for the second argument of lua_gc: a full collection and an incremental step.
    /// </summary>
    public const int GcCollect = 2, GcStep = 5;

    private static readonly object _initLock = new();
    private static bool _loaded;

    // Calls that never allocate, run metamethods or call back into the host skip the GC transition.
    public static delegate* unmanaged<IntPtr> luaL_newstate;
    public static delegate* unmanaged<IntPtr, void> luaL_openlibs;
    public static delegate* unmanaged<IntPtr, void> lua_close;
    public static delegate* unmanaged[SuppressGCTransition]<IntPtr, int> lua_gettop;
    public static delegate* unmanaged[SuppressGCTransition]<IntPtr, int, void> lua_settop;
    public static delegate* unmanaged[SuppressGCTransition]<IntPtr, int, void> lua_pushvalue;
    public static delegate* unmanaged[SuppressGCTransition]<IntPtr, int, void> lua_remove;
    public static delegate* unmanaged[SuppressGCTransition]<IntPtr, int, void> lua_insert;
    public static delegate* unmanaged<IntPtr, int, int> lua_checkstack;
    public static delegate* unmanaged[SuppressGCTransition]<IntPtr, int, int> lua_type;
    /// <summary>
    /// Gives 0 for a value that is not convertible to a number, so lua_isnumber is needed to tell
    /// that from a real 0.
    /// </summary>
    public static delegate* unmanaged[SuppressGCTransition]<IntPtr, int, double> lua_tonumber;
    public static delegate* unmanaged[SuppressGCTransition]<IntPtr, int, int> lua_toboolean;
    /// <summary>
    /// Converts a number in its stack slot to a string, which allocates and changes the slot. Doing
    /// so to a key during a lua_next walk confuses the next step; use it on a copy made with
    /// lua_pushvalue.
    /// </summary>
    public static delegate* unmanaged<IntPtr, int, nuint*, byte*> lua_tolstring;
    public static delegate* unmanaged[SuppressGCTransition]<IntPtr, int, IntPtr> lua_touserdata;
    /// <summary>
    /// An address that serves only as identity; DelegateFactory uses it to recognise the same
    /// script function again.
    /// </summary>
    public static delegate* unmanaged[SuppressGCTransition]<IntPtr, int, IntPtr> lua_topointer;
    public static delegate* unmanaged[SuppressGCTransition]<IntPtr, int, int> lua_isnumber;
    public static delegate* unmanaged[SuppressGCTransition]<IntPtr, int, nuint> lua_objlen;
    public static delegate* unmanaged[SuppressGCTransition]<IntPtr, int, int, int> lua_rawequal;
    public static delegate* unmanaged[SuppressGCTransition]<IntPtr, void> lua_pushnil;
    public static delegate* unmanaged[SuppressGCTransition]<IntPtr, double, void> lua_pushnumber;
    public static delegate* unmanaged<IntPtr, byte*, nuint, void> lua_pushlstring;
    public static delegate* unmanaged[SuppressGCTransition]<IntPtr, int, void> lua_pushboolean;
    public static delegate* unmanaged<IntPtr, IntPtr, int, void> lua_pushcclosure;
    public static delegate* unmanaged[SuppressGCTransition]<IntPtr, int, void> lua_rawget;
    public static delegate* unmanaged[SuppressGCTransition]<IntPtr, int, int, void> lua_rawgeti;
    public static delegate* unmanaged<IntPtr, int, void> lua_rawset;
    public static delegate* unmanaged<IntPtr, int, int, void> lua_rawseti;
    public static delegate* unmanaged<IntPtr, int, int, void> lua_createtable;
    public static delegate* unmanaged<IntPtr, nuint, IntPtr> lua_newuserdata;
    public static delegate* unmanaged<IntPtr, int, int> lua_getmetatable;
    public static delegate* unmanaged<IntPtr, int, int> lua_setmetatable;
    /// <summary>
    /// Pops the key and pushes the next key and value; at the end it returns 0 and pushes nothing.
    /// </summary>
    public static delegate* unmanaged<IntPtr, int, int> lua_next;
    /// <summary>
    /// The integers are argument count, result count and the stack index of an error handler, 0 for
    /// none. A non-zero return means one error value was left in place of the results.
    /// </summary>
    public static delegate* unmanaged<IntPtr, int, int, int, int> lua_pcall;
    public static delegate* unmanaged<IntPtr, int, int, int> lua_gc;
    public static delegate* unmanaged<IntPtr, int, int> luaL_ref;
    public static delegate* unmanaged<IntPtr, int, int, void> luaL_unref;
    /// <summary>
    /// Returns 0 with the compiled chunk pushed, otherwise an error code with the message pushed.
    /// The code has an explicit length, but the chunk name must end in a zero byte.
    /// </summary>
    public static delegate* unmanaged<IntPtr, byte*, nuint, byte*, int> luaL_loadbuffer;
    public static delegate* unmanaged<IntPtr, int, IntPtr> lua_tothread;

    // Trampoline library.
    public static delegate* unmanaged<delegate* unmanaged<IntPtr, int, int>, void> velmora_set_dispatch;
    public static delegate* unmanaged<IntPtr, int, void> velmora_push_host_function;
    public static delegate* unmanaged<IntPtr, int, int, int> velmora_protected_get;
    public static delegate* unmanaged<IntPtr, int, int, int> velmora_protected_set;
    public static delegate* unmanaged<IntPtr, IntPtr, byte*, int, int> velmora_protected_open;
    public static delegate* unmanaged<IntPtr, int, int, int> velmora_protected_gc;

    /// <summary>Opens LuaJIT and the trampoline once per process.</summary>
    public static void EnsureLoaded()
    {
        // A second thread waits here until the first has bound everything, so no caller returns
        // with half the pointers set.
        lock (_initLock)
        {
            if (_loaded)
            {
                return;
            }

            // Without a copy among the dependencies, the bare file name leaves the search to the
            // system's loader.
            string luaJit = DepsRoot.FindLibrary("libluajit-5.1.so.2") ?? "libluajit-5.1.so.2";
            // LuaJIT comes before the trampoline so that its symbols are already global when the
            // trampoline is opened and its own references are resolved.
            IntPtr lib = Dl.Open(luaJit, Dl.RtldNow | Dl.RtldGlobal);
            BindLua(lib);
            string trampolinePath = Path.Combine(AppContext.BaseDirectory, "libvelmora_lua.so");
            IntPtr trampoline = Dl.Open(trampolinePath, Dl.RtldNow);
            velmora_set_dispatch = (delegate* unmanaged<delegate* unmanaged<IntPtr, int, int>, void>)Dl.Symbol(trampoline, "velmora_set_dispatch");
            velmora_push_host_function = (delegate* unmanaged<IntPtr, int, void>)Dl.Symbol(trampoline, "velmora_push_host_function");
            velmora_protected_get = (delegate* unmanaged<IntPtr, int, int, int>)Dl.Symbol(trampoline, "velmora_protected_get");
            velmora_protected_set = (delegate* unmanaged<IntPtr, int, int, int>)Dl.Symbol(trampoline, "velmora_protected_set");
            velmora_protected_open = (delegate* unmanaged<IntPtr, IntPtr, byte*, int, int>)Dl.Symbol(trampoline, "velmora_protected_open");
            velmora_protected_gc = (delegate* unmanaged<IntPtr, int, int, int>)Dl.Symbol(trampoline, "velmora_protected_gc");
            // Hands native code the address of a static method, so there is no delegate object
            // that must be kept alive.
            velmora_set_dispatch(&HostFunctions.Dispatch);
            // Set last: if a step above throws, the flag stays false and the next call starts
            // over.
            _loaded = true;
        }
    }

    private static void BindLua(IntPtr lib)
    {
        // The compiler matches each cast below with its field, but nothing checks either against
        // the C prototype. A wrong parameter type shows up only as corrupted calls, so change
        // field and cast together with the native signature in view.
        IntPtr S(string name) => Dl.Symbol(lib, name);
        luaL_newstate = (delegate* unmanaged<IntPtr>)S("luaL_newstate");
        luaL_openlibs = (delegate* unmanaged<IntPtr, void>)S("luaL_openlibs");
        lua_close = (delegate* unmanaged<IntPtr, void>)S("lua_close");
        lua_gettop = (delegate* unmanaged[SuppressGCTransition]<IntPtr, int>)S("lua_gettop");
        lua_settop = (delegate* unmanaged[SuppressGCTransition]<IntPtr, int, void>)S("lua_settop");
        lua_pushvalue = (delegate* unmanaged[SuppressGCTransition]<IntPtr, int, void>)S("lua_pushvalue");
        lua_remove = (delegate* unmanaged[SuppressGCTransition]<IntPtr, int, void>)S("lua_remove");
        lua_insert = (delegate* unmanaged[SuppressGCTransition]<IntPtr, int, void>)S("lua_insert");
        lua_checkstack = (delegate* unmanaged<IntPtr, int, int>)S("lua_checkstack");
        lua_type = (delegate* unmanaged[SuppressGCTransition]<IntPtr, int, int>)S("lua_type");
        lua_tonumber = (delegate* unmanaged[SuppressGCTransition]<IntPtr, int, double>)S("lua_tonumber");
        lua_toboolean = (delegate* unmanaged[SuppressGCTransition]<IntPtr, int, int>)S("lua_toboolean");
        lua_tolstring = (delegate* unmanaged<IntPtr, int, nuint*, byte*>)S("lua_tolstring");
        lua_touserdata = (delegate* unmanaged[SuppressGCTransition]<IntPtr, int, IntPtr>)S("lua_touserdata");
        lua_topointer = (delegate* unmanaged[SuppressGCTransition]<IntPtr, int, IntPtr>)S("lua_topointer");
        lua_isnumber = (delegate* unmanaged[SuppressGCTransition]<IntPtr, int, int>)S("lua_isnumber");
        lua_objlen = (delegate* unmanaged[SuppressGCTransition]<IntPtr, int, nuint>)S("lua_objlen");
        lua_rawequal = (delegate* unmanaged[SuppressGCTransition]<IntPtr, int, int, int>)S("lua_rawequal");
        lua_pushnil = (delegate* unmanaged[SuppressGCTransition]<IntPtr, void>)S("lua_pushnil");
        lua_pushnumber = (delegate* unmanaged[SuppressGCTransition]<IntPtr, double, void>)S("lua_pushnumber");
        lua_pushlstring = (delegate* unmanaged<IntPtr, byte*, nuint, void>)S("lua_pushlstring");
        lua_pushboolean = (delegate* unmanaged[SuppressGCTransition]<IntPtr, int, void>)S("lua_pushboolean");
        lua_pushcclosure = (delegate* unmanaged<IntPtr, IntPtr, int, void>)S("lua_pushcclosure");
        lua_rawget = (delegate* unmanaged[SuppressGCTransition]<IntPtr, int, void>)S("lua_rawget");
        lua_rawgeti = (delegate* unmanaged[SuppressGCTransition]<IntPtr, int, int, void>)S("lua_rawgeti");
        lua_rawset = (delegate* unmanaged<IntPtr, int, void>)S("lua_rawset");
        lua_rawseti = (delegate* unmanaged<IntPtr, int, int, void>)S("lua_rawseti");
        lua_createtable = (delegate* unmanaged<IntPtr, int, int, void>)S("lua_createtable");
        lua_newuserdata = (delegate* unmanaged<IntPtr, nuint, IntPtr>)S("lua_newuserdata");
        lua_getmetatable = (delegate* unmanaged<IntPtr, int, int>)S("lua_getmetatable");
        lua_setmetatable = (delegate* unmanaged<IntPtr, int, int>)S("lua_setmetatable");
        lua_next = (delegate* unmanaged<IntPtr, int, int>)S("lua_next");
        lua_pcall = (delegate* unmanaged<IntPtr, int, int, int, int>)S("lua_pcall");
        lua_gc = (delegate* unmanaged<IntPtr, int, int, int>)S("lua_gc");
        luaL_ref = (delegate* unmanaged<IntPtr, int, int>)S("luaL_ref");
        luaL_unref = (delegate* unmanaged<IntPtr, int, int, void>)S("luaL_unref");
        luaL_loadbuffer = (delegate* unmanaged<IntPtr, byte*, nuint, byte*, int>)S("luaL_loadbuffer");
        lua_tothread = (delegate* unmanaged<IntPtr, int, IntPtr>)S("lua_tothread");
    }

    /// <summary>
    /// A negative top keeps everything up to that slot: n = 1 gives -2, making the second value the
    /// new top, and n = 0 gives -1, which changes nothing.
    /// </summary>
    public static void Pop(IntPtr L, int n) => lua_settop(L, -n - 1);

    /// <summary>
    /// Adds one value to the stack. Lua copies the bytes, so the buffer may vanish on return, and
    /// the explicit length lets zero characters inside the string survive.
    /// </summary>
    public static void PushString(IntPtr L, string s)
    {
        // The worst case is three bytes for each of Length + 1 characters, so 169 characters give
        // 510 and stay on the stack, while 170 give 513 and take the array below.
        int max = Encoding.UTF8.GetMaxByteCount(s.Length);
        if (max <= 512)
        {
            byte* buffer = stackalloc byte[max];
            int written = Encoding.UTF8.GetBytes(s, new Span<byte>(buffer, max));
            lua_pushlstring(L, buffer, (nuint)written);
            return;
        }
        byte[] bytes = Encoding.UTF8.GetBytes(s);
        PushBytes(L, bytes);
    }

    public static void PushBytes(IntPtr L, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* p = bytes)
        {
            lua_pushlstring(L, p, (nuint)bytes.Length);
        }
    }

    /// <summary>The bytes of a string (or number) at <paramref name="index"/>; empty span otherwise.</summary>
    public static ReadOnlySpan<byte> ToBytes(IntPtr L, int index)
    {
        // The span points into Lua's own memory without copying. Use it only while the string
        // stays on the stack or is otherwise reachable, because the collector may free it
        // afterwards.
        nuint length;
        byte* p = lua_tolstring(L, index, &length);
        return p == null ? ReadOnlySpan<byte>.Empty : new ReadOnlySpan<byte>(p, (int)length);
    }

    /// <summary>
    /// Returns null for anything but a string or number, and an empty string for an empty one. The
    /// result is a copy that outlives the stack slot, but invalid UTF-8 turns into replacement
    /// characters, so binary data belongs in ToBytes.
    /// </summary>
    public static string? ToStringValue(IntPtr L, int index)
    {
        nuint length;
        byte* p = lua_tolstring(L, index, &length);
        return p == null ? null : Encoding.UTF8.GetString(p, (int)length);
    }

    /// <summary>
    /// Pushes the field's value, or nil when absent, without running metamethods. The value at the
    /// index must be a table, as lua_rawget does not check.
    /// </summary>
    public static void RawGetField(IntPtr L, int index, string name)
    {
        // Pushing the name shifts relative indices, so they are made absolute first: with 5
        // values, -1 becomes 5 + -1 + 1 = 5. Pseudo-indices pass through unchanged.
        int absolute = index < 0 && index > RegistryIndex ? lua_gettop(L) + index + 1 : index;
        PushString(L, name);
        lua_rawget(L, absolute);
    }

    /// <summary>
    /// Expects the new value on top and pops it. The index counts that value too: with a table at 1
    /// and the value at 2, the table is -2, which becomes 2 - 2 + 1 = 1.
    /// </summary>
    public static void RawSetField(IntPtr L, int index, string name)
    {
        int absolute = index < 0 && index > RegistryIndex ? lua_gettop(L) + index + 1 : index;
        PushString(L, name);
        // lua_rawset wants the key below the value, so the name just pushed is moved under it; the
        // call then pops both.
        lua_insert(L, -2);
        lua_rawset(L, absolute);
    }

    /// <summary>
    /// Both kinds of userdata share one name, as in Lua itself. Codes past TThread, such as
    /// LuaJIT's cdata, fall to "unknown".
    /// </summary>
    public static string TypeName(int type) => type switch
    {
        TNone => "no value",
        TNil => "nil",
        TBoolean => "boolean",
        TLightUserdata => "userdata",
        TNumber => "number",
        TString => "string",
        TTable => "table",
        TFunction => "function",
        TUserdata => "userdata",
        TThread => "thread",
        _ => "unknown",
    };
}
