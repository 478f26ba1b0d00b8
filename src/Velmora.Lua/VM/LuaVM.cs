using System.Collections.Concurrent;
using Velmora.Lua.Native;
using static Velmora.Lua.Native.LuaApi;

namespace Velmora.Lua;

/// <summary>
/// One LuaJIT virtual machine. Everything but releasing handles runs on the thread that created it
/// (the main thread). Every call into script code is a protected call with a traceback; a script
/// error comes back as <see cref="LuaScriptException"/>.
/// </summary>
public sealed unsafe class LuaVM : IDisposable
{
    private readonly List<int> _hostFunctions = [];
    private readonly ConcurrentQueue<int> _released = new();
    private readonly int _errorHandlerRef;
    private readonly int _coreRef;
    private bool _disposed;

    public LuaVM()
    {
        EnsureLoaded();
        State = luaL_newstate();
        if (State == IntPtr.Zero)
        {
            throw new InvalidOperationException("cannot create a Lua state");
        }

        MainThreadId = Environment.CurrentManagedThreadId;
        luaL_openlibs(State);

        byte[] core = ReadEmbeddedScript("core.lua");
        LoadChunk(State, core, "velmora/core.lua");
        if (lua_pcall(State, 0, 1, 0) != 0)
        {
            throw new InvalidOperationException("velmora/core.lua failed: " + ToStringValue(State, -1));
        }

        _coreRef = luaL_ref(State, RegistryIndex);
        PushCore();
        RawGetField(State, -1, "on_error");
        _errorHandlerRef = luaL_ref(State, RegistryIndex);
        Pop(State, 1);

        Marshal = new LuaMarshal(this);
        Direct = new DirectCalls(this);
        Binding = new LuaBinding(this);
        InstallFileLoader();
    }

    internal IntPtr State { get; }

    internal int MainThreadId { get; }

    internal LuaMarshal Marshal { get; }

    internal DirectCalls Direct { get; }

    internal bool IsDisposed => _disposed;

    private int _callDepth;

    /// <summary>Nesting of host-to-script calls allowed below one another, well inside the host's stack.</summary>
    public const int MaxCallDepth = 200;

    /// <summary>True while script code runs below the current host frame; the VM must not be closed then.</summary>
    public bool IsRunningScript => _callDepth > 0;

    /// <summary>Registration of host classes, enums and delegate types.</summary>
    public LuaBinding Binding { get; }

    /// <summary>Where script text comes from; the app installs its own search order here.</summary>
    public LuaFileReader FileReader { get; set; } = new();

    /// <summary>Number of host objects currently held by scripts.</summary>
    public int HeldObjectCount => Marshal.Objects.Count;

    /// <summary>Opens the native modules every script may use, in this order: pb, struct, lpeg,
    /// then (with <paramref name="openSocket"/>) socket.core and mime.core as preloads, then lua-cjson
    /// twice, as "cjson" and "cjson.safe".</summary>
    public void OpenModules(bool openSocket = true) => NativeModules.Open(this, openSocket);

    /// <summary>Runs the layer's support script "velmora.lua" through the file reader and returns its
    /// results: the set-up function the host calls with its bridge.</summary>
    public object?[] Start() => DoFile("velmora.lua");

    /// <summary>Runs a chunk and returns its results.</summary>
    public object?[] DoString(string chunk, string chunkName = "chunk") =>
        Run(System.Text.Encoding.UTF8.GetBytes(chunk), chunkName);

    /// <summary>Runs a script found through the file reader and returns its results.</summary>
    public object?[] DoFile(string fileName)
    {
        CheckThread();
        byte[] text = FileReader.ReadFile(fileName)
            ?? throw new LuaScriptException($"cannot open {fileName}{FileReader.FindFileError(fileName)}", "");
        return Run(text, fileName.EndsWith(".lua", StringComparison.Ordinal) ? fileName : fileName + ".lua");
    }

    /// <summary>The script function at a global name (dots walk into tables), or null.</summary>
    public LuaFunction? GetFunction(string name)
    {
        CheckThread();
        if (!PushPath(name, TFunction))
        {
            return null;
        }

        return new LuaFunction(this, name);
    }

    /// <summary>The script table at a global name (dots walk into tables), or null.</summary>
    public LuaTable? GetTable(string name)
    {
        CheckThread();
        if (!PushPath(name, TTable))
        {
            return null;
        }

        return new LuaTable(this);
    }

    /// <summary>Reads a global (raw, no metamethods).</summary>
    public object? GetGlobal(string name)
    {
        CheckThread();
        RawGetField(State, GlobalsIndex, name);
        object? value = Marshal.ToAny(State, -1);
        Pop(State, 1);
        return value;
    }

    /// <summary>Sets a global (raw, no metamethods).</summary>
    public void SetGlobal(string name, object? value)
    {
        CheckThread();
        Marshal.PushAny(State, value);
        RawSetField(State, GlobalsIndex, name);
    }

    /// <summary>The per-frame collection step: frees the handles released since the last one.
    /// Cached delegates are dropped by <see cref="PruneDelegates"/>, after scene loads.</summary>
    public void CollectReleased()
    {
        CheckThread();
        while (_released.TryDequeue(out int reference))
        {
            luaL_unref(State, RegistryIndex, reference);
        }
    }

    /// <summary>Drops cached script delegates whose host side is gone (after a scene load).</summary>
    public void PruneDelegates() => Marshal.Delegates.Prune();

    /// <summary>Number of script delegates in the cache.</summary>
    public int CachedDelegateCount => Marshal.Delegates.CachedCount;

    /// <summary>One step of the incremental garbage collector. An error raised by a finaliser comes
    /// back as <see cref="LuaScriptException"/>; the collector itself goes on at the next step.</summary>
    public void StepGarbageCollector() => RunCollector(GcStep);

    /// <summary>A full garbage collection; a finaliser's error is thrown as <see cref="LuaScriptException"/>.</summary>
    public void CollectGarbage() => RunCollector(GcCollect);

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        CheckThread();
        if (_callDepth > 0)
        {
            throw new InvalidOperationException("the Lua VM cannot be closed while a script is running in it");
        }

        _disposed = true;
        lua_close(State);
        Direct.Dispose();
        foreach (int id in _hostFunctions)
        {
            HostFunctions.Unregister(id);
        }

        _hostFunctions.Clear();
    }

    // ---- internals shared by the refs, the binding and the modules ----

    internal void CheckThread()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (Environment.CurrentManagedThreadId != MainThreadId)
        {
            throw new InvalidOperationException("the Lua VM is used from a thread other than the one that created it");
        }

        CheckNotInDirectCall();
    }

    /// <summary>A member called through the FFI runs inside the script's call, where the VM's state is
    /// not its own to touch: calling into scripts from there would corrupt it, so it fails instead.</summary>
    private void CheckNotInDirectCall()
    {
        if (Direct.Running)
        {
            throw new InvalidOperationException("a member marked LuaDirect called back into scripts, which a direct call cannot do");
        }
    }

    /// <summary>Frees a registry reference now on the main thread, later from any other thread.</summary>
    internal void Release(int reference)
    {
        if (_disposed)
        {
            return;
        }

        if (Environment.CurrentManagedThreadId == MainThreadId && !Direct.Running)
        {
            luaL_unref(State, RegistryIndex, reference);
        }
        else
        {
            _released.Enqueue(reference);
        }
    }

    /// <summary>Queues a registry reference to be freed by the next collection step (safe from any thread).</summary>
    internal void ReleaseLater(int reference)
    {
        if (!_disposed)
        {
            _released.Enqueue(reference);
        }
    }

    /// <summary>Pushes a host function as a Lua closure; it lives as long as the VM.</summary>
    internal void PushHostFunction(HostFunction function)
    {
        int id = HostFunctions.Register(function);
        _hostFunctions.Add(id);
        velmora_push_host_function(State, id);
    }

    internal void PushCore() => lua_rawgeti(State, RegistryIndex, _coreRef);

    /// <summary>Pushes the error handler and returns the stack top below it; a protected call uses
    /// top + 1 as its handler index and settles the stack back to top afterwards.</summary>
    internal int BeginProtectedCall(IntPtr L)
    {
        int top = lua_gettop(L);
        lua_rawgeti(L, RegistryIndex, _errorHandlerRef);
        return top;
    }

    /// <summary>Calls the function and arguments pushed after <see cref="BeginProtectedCall"/>; on a
    /// script error restores the stack and throws.</summary>
    internal void ProtectedCall(IntPtr L, int top, int argumentCount, int resultCount)
    {
        CheckNotInDirectCall();
        if (_callDepth >= MaxCallDepth)
        {
            lua_settop(L, top);
            throw new LuaScriptException("host call nesting too deep", "");
        }
        _callDepth++;
        int status;
        try
        {
            status = lua_pcall(L, argumentCount, resultCount, top + 1);
        }
        finally
        {
            _callDepth--;
        }
        ThrowOnError(L, status, top);
    }

    /// <summary>After a protected call: on failure, the error on the stack becomes the exception and the stack goes back to <paramref name="top"/>.</summary>
    private void ThrowOnError(IntPtr L, int status, int top)
    {
        if (status != 0)
        {
            LuaScriptException error = ErrorFromStack(L, -1);
            lua_settop(L, top);
            throw error;
        }
    }

    /// <summary>Turns the error value at <paramref name="index"/> (from the error handler, or a plain message) into an exception.</summary>
    internal LuaScriptException ErrorFromStack(IntPtr L, int index)
    {
        string message;
        string traceback = "";
        if (lua_type(L, index) == TTable)
        {
            RawGetField(L, index, "message");
            message = ToStringValue(L, -1) ?? "";
            RawGetField(L, index - 1, "traceback");
            traceback = (ToStringValue(L, -1) ?? "").TrimStart('\n');
            Pop(L, 2);
        }
        else
        {
            message = ToStringValue(L, index) ?? "error object is not a string";
        }
        Exception? cause = HostFunctions.LastHostException;
        HostFunctions.LastHostException = null;
        if (cause != null && !message.Contains(cause.Message, StringComparison.Ordinal))
        {
            cause = null;
        }

        return new LuaScriptException(message, traceback, cause);
    }

    /// <summary>Loads a chunk onto the stack; a syntax error throws.</summary>
    internal unsafe void LoadChunk(IntPtr L, ReadOnlySpan<byte> text, string chunkName)
    {
        byte[] name = System.Text.Encoding.UTF8.GetBytes("@" + chunkName + "\0");
        int status;
        fixed (byte* p = text)
        fixed (byte* n = name)
        {
            status = luaL_loadbuffer(L, p, (nuint)text.Length, n);
        }

        if (status != 0)
        {
            string message = ToStringValue(L, -1) ?? "cannot load " + chunkName;
            Pop(L, 1);
            throw new LuaScriptException(message, "");
        }
    }

    internal static byte[] ReadEmbeddedScript(string name)
    {
        using Stream stream = typeof(LuaVM).Assembly.GetManifestResourceStream("Velmora.Lua.Scripts." + name)
            ?? throw new InvalidOperationException("missing embedded script " + name);
        using var memory = new MemoryStream();
        stream.CopyTo(memory);
        return memory.ToArray();
    }

    private void RunCollector(int what)
    {
        CheckThread();
        IntPtr L = State;
        int top = lua_gettop(L);
        // Finalisers are script code: the VM must not be closed under them.
        _callDepth++;
        int status;
        try
        {
            status = velmora_protected_gc(L, what, 0);
        }
        finally
        {
            _callDepth--;
        }
        ThrowOnError(L, status, top);
        ReportGuardedFinaliserErrors(L, top);
    }

    /// <summary>Throws the first error that guarded finalisers (see core.lua) kept since the last step,
    /// with the count of the others, and forgets them.</summary>
    private void ReportGuardedFinaliserErrors(IntPtr L, int top)
    {
        PushCore();
        RawGetField(L, -1, "finaliser_errors");
        int count = (int)lua_objlen(L, -1);
        if (count == 0)
        {
            lua_settop(L, top);
            return;
        }
        lua_rawgeti(L, -1, 1);
        string first = ToStringValue(L, -1) ?? "";
        Pop(L, 1);
        for (int i = count; i >= 1; i--)
        {
            lua_pushnil(L);
            lua_rawseti(L, -2, i);
        }
        lua_settop(L, top);
        throw new LuaScriptException(count == 1 ? first : $"{first} (and {count - 1} more finaliser errors)", "");
    }

    private object?[] Run(byte[] text, string chunkName)
    {
        CheckThread();
        IntPtr L = State;
        int top = BeginProtectedCall(L);
        try
        {
            LoadChunk(L, text, chunkName);
        }
        catch
        {
            lua_settop(L, top);
            throw;
        }
        ProtectedCall(L, top, 0, MultRet);
        object?[] results = Marshal.ResultsFrom(L, top + 2);
        lua_settop(L, top);
        return results;
    }

    /// <summary>Pushes the value at a dotted global path when it has the given type; otherwise pushes nothing.</summary>
    private bool PushPath(string path, int type)
    {
        IntPtr L = State;
        lua_pushvalue(L, GlobalsIndex);
        foreach (string part in path.Split('.'))
        {
            if (lua_type(L, -1) != TTable)
            {
                Pop(L, 1);
                return false;
            }
            PushString(L, part);
            int status = velmora_protected_get(L, -2, 0);
            lua_remove(L, -2);
            if (status != 0)
            {
                Pop(L, 1);
                return false;
            }
        }
        if (lua_type(L, -1) == type)
        {
            return true;
        }

        Pop(L, 1);
        return false;
    }

    /// <summary>Puts the file reader in front of require: package.loaders becomes (preload, reader).</summary>
    private void InstallFileLoader()
    {
        IntPtr L = State;
        RawGetField(L, GlobalsIndex, "package");
        RawGetField(L, -1, "loaders");
        PushHostFunction(RequireFromReader);
        lua_rawseti(L, -2, 2);
        lua_pushnil(L);
        lua_rawseti(L, -2, 4);
        lua_pushnil(L);
        lua_rawseti(L, -2, 3);
        Pop(L, 2);
    }

    private int RequireFromReader(IntPtr L)
    {
        string name = ToStringValue(L, 1) ?? throw new LuaArgumentException("bad argument #1 to 'require' (string expected)");
        byte[]? text = FileReader.ReadFile(name);
        if (text == null)
        {
            PushString(L, FileReader.FindFileError(name));
            return 1;
        }
        LoadChunk(L, text, LuaFileReader.RelativePath(name));
        return 1;
    }
}
