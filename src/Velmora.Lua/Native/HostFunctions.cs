using System.Runtime.InteropServices;

namespace Velmora.Lua.Native;

/// <summary>A host function as the trampoline calls it: returns its number of results.</summary>
internal delegate int HostFunction(IntPtr L);

/// <summary>
/// The process-wide table of host functions that Lua closures refer to by number, and the managed
/// side of the trampoline: every exception is caught here and handed back as an error status.
/// </summary>
internal static unsafe class HostFunctions
{
    private static readonly object _lock = new();
    private static HostFunction?[] _functions = new HostFunction?[256];
    private static readonly Stack<int> _freeIds = new();
    private static int _next = 1;

    /// <summary>The last exception turned into a Lua error on this thread, kept as the cause of the script error it becomes.</summary>
    [ThreadStatic] internal static Exception? LastHostException;

    public static int Register(HostFunction function)
    {
        lock (_lock)
        {
            int id = _freeIds.Count > 0 ? _freeIds.Pop() : _next++;
            if (id >= _functions.Length)
            {
                Array.Resize(ref _functions, _functions.Length * 2);
            }

            _functions[id] = function;
            return id;
        }
    }

    public static void Unregister(int id)
    {
        lock (_lock)
        {
            _functions[id] = null;
            _freeIds.Push(id);
        }
    }

    [UnmanagedCallersOnly]
    public static int Dispatch(IntPtr L, int id)
    {
        try
        {
            HostFunction function = _functions[id] ?? throw new InvalidOperationException("host function released");
            return function(L);
        }
        catch (Exception e)
        {
            try
            {
                LastHostException = e;
                LuaApi.PushString(L, ErrorText(e));
            }
            catch
            {
                LuaApi.lua_pushnil(L);
            }
            return -1;
        }
    }

    private static string ErrorText(Exception e) => e switch
    {
        LuaScriptException script => script.Message,
        LuaArgumentException argument => argument.Message,
        _ => $"{e.GetType().Name}: {e.Message}",
    };
}
