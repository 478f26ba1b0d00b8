/*
 * Lets host code call a script function through a registry slot that keeps the function alive.
 * Each call goes through Begin, which checks the thread and the handle and pushes the error
 * handler and the function; the arguments follow, ProtectedCall runs it, and a finally block cuts
 * the stack back to its earlier height. The typed overloads push arguments without boxing them
 * into an object array. The stack is the VM's main one, so a call must leave it balanced even when
 * it throws.
 */
using static Velmora.Lua.Native.LuaApi;

namespace Velmora.Lua;

/// <summary>A handle to a function in a <see cref="LuaVM"/>, held in the VM's registry until released.</summary>
public sealed unsafe class LuaFunction : LuaFunctionRef
{
    private readonly LuaVM _vm;
    private readonly RegistryReference _reference;
    private readonly string _name;

    /// <summary>Takes the function on top of the main stack (popping it).</summary>
    internal LuaFunction(LuaVM vm, string name = "") : this(vm, vm.State, -1, name)
    {
        // Popped only after the registry holds its own reference, so the function stays reachable
        // throughout.
        Pop(vm.State, 1);
    }

    /// <summary>References the function at <paramref name="index"/> of <paramref name="L"/>, leaving the stack as it was.</summary>
    internal LuaFunction(LuaVM vm, IntPtr L, int index, string name = "")
    {
        _vm = vm;
        _name = name;
        _reference = new RegistryReference(vm, L, index);
    }

    public override string Name => _name;

    internal void Push(IntPtr L) => _reference.Push(L, this);

    public override void Call(params object?[] args)
    {
        IntPtr L = Begin(out int top);
        try
        {
            // PushAny may throw with some arguments already pushed; the finally block drops those
            // together with the handler and the function.
            foreach (object? arg in args)
            {
                _vm.Marshal.PushAny(L, arg);
            }

            _vm.ProtectedCall(L, top, args.Length, 0);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    public override void Call()
    {
        IntPtr L = Begin(out int top);
        try
        {
            _vm.ProtectedCall(L, top, 0, 0);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    public override void Call<T1>(T1 arg1)
    {
        IntPtr L = Begin(out int top);
        try
        {
            _vm.Marshal.Push(L, arg1);
            _vm.ProtectedCall(L, top, 1, 0);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    public override void Call<T1, T2>(T1 arg1, T2 arg2)
    {
        IntPtr L = Begin(out int top);
        try
        {
            _vm.Marshal.Push(L, arg1);
            _vm.Marshal.Push(L, arg2);
            _vm.ProtectedCall(L, top, 2, 0);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    public override void Call<T1, T2, T3>(T1 arg1, T2 arg2, T3 arg3)
    {
        IntPtr L = Begin(out int top);
        try
        {
            _vm.Marshal.Push(L, arg1);
            _vm.Marshal.Push(L, arg2);
            _vm.Marshal.Push(L, arg3);
            _vm.ProtectedCall(L, top, 3, 0);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    public override object?[] Invoke(params object?[] args)
    {
        IntPtr L = Begin(out int top);
        try
        {
            foreach (object? arg in args)
            {
                _vm.Marshal.PushAny(L, arg);
            }

            _vm.ProtectedCall(L, top, args.Length, MultRet);
            // Results replace the function and its arguments, so they start where the function
            // stood. With top = 3 the handler is at 4, the function at 5 and the first result at
            // 5. They are read before the finally block clears them.
            return _vm.Marshal.ResultsFrom(L, top + 2);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>Calls the function with typed arguments and reads its first result as <typeparamref name="TResult"/>.</summary>
    public TResult Invoke<T1, TResult>(T1 arg1)
    {
        IntPtr L = Begin(out int top);
        try
        {
            _vm.Marshal.Push(L, arg1);
            _vm.ProtectedCall(L, top, 1, 1);
            // Exactly one result was requested, so Lua pads with nil when the function returns
            // none and this slot is filled either way.
            return _vm.Marshal.Read<TResult>(L, top + 2);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    public override void Dispose() => _reference.Release();

    /// <summary>
    /// An address identifies a value only within its own VM, hence the VM comparison.
    /// </summary>
    public override bool Equals(object? obj) => obj is LuaFunction other && other._vm == _vm && other._reference.Identity == _reference.Identity;

    /// <summary>
    /// Identity is read once when the handle is made, so the hash stays the same after Dispose.
    /// </summary>
    public override int GetHashCode() => _reference.Identity.GetHashCode();

    public override string ToString() => _name.Length > 0 ? $"function {_name}" : "function";

    /// <summary>Pushes the error handler and the function; a released handle is refused before anything is pushed.</summary>
    private IntPtr Begin(out int top)
    {
        _vm.CheckThread();
        // Callers run Begin before entering their try block, so a refusal here must come while the
        // stack is still untouched.
        ObjectDisposedException.ThrowIf(_reference.IsReleased, this);
        IntPtr L = _vm.State;
        top = _vm.BeginProtectedCall(L);
        Push(L);
        return L;
    }
}
