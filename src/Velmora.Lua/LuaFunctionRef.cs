namespace Velmora.Lua;

/// <summary>
/// Host-side handle of a script function. Calling it runs script code at once, on the main thread.
/// Two handles are equal when they hold the same script function.
/// </summary>
public abstract class LuaFunctionRef : IDisposable
{
    /// <summary>Calls the function with the given arguments and drops its results.</summary>
    public abstract void Call(params object?[] args);

    /// <summary>Releases the handle; the function may then be collected by the VM.</summary>
    public abstract void Dispose();
}
