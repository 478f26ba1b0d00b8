namespace Velmora.Lua;

/// <summary>
/// Host-side handle of a script function. Calling it runs script code at once, on the main thread.
/// Two handles are equal when they hold the same script function.
/// </summary>
public abstract class LuaFunctionRef : IDisposable
{
    /// <summary>The name the function was looked up by ("" when it came from a value).</summary>
    public virtual string Name => "";

    /// <summary>Calls the function with the given arguments and drops its results.</summary>
    public abstract void Call(params object?[] args);

    /// <summary>Calls the function with no arguments.</summary>
    public virtual void Call() => Call(Array.Empty<object?>());

    /// <summary>Calls the function with one typed argument (no boxing in the VM-backed handle).</summary>
    public virtual void Call<T1>(T1 arg1) => Call(new object?[] { arg1 });

    /// <summary>Calls the function with two typed arguments (no boxing in the VM-backed handle).</summary>
    public virtual void Call<T1, T2>(T1 arg1, T2 arg2) => Call(new object?[] { arg1, arg2 });

    /// <summary>Calls the function with three typed arguments (no boxing in the VM-backed handle).</summary>
    public virtual void Call<T1, T2, T3>(T1 arg1, T2 arg2, T3 arg3) => Call(new object?[] { arg1, arg2, arg3 });

    /// <summary>Calls the function and returns all its results.</summary>
    public virtual object?[] Invoke(params object?[] args)
    {
        Call(args);
        return [];
    }

    /// <summary>Releases the handle; the function may then be collected by the VM.</summary>
    public abstract void Dispose();
}
