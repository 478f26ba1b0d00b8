namespace Velmora.Engine;

/// <summary>
/// A handle to a class or an object of the host app, whose members are reached by name. Results are
/// text, bool, a 64-bit integer or another handle; a host call that fails raises a
/// <see cref="HostException"/>. A handle the caller made or was given is released with <see cref="Dispose"/>.
/// </summary>
public abstract class HostObject : IDisposable
{
    /// <summary>Calls an object method by name.</summary>
    public T? Call<T>(string method, params object?[] args) => Result<T>(HostCallKind.Instance, method, args);

    public void Call(string method, params object?[] args) => Invoke(HostCallKind.Instance, method, args);

    /// <summary>Calls a class-level method by name.</summary>
    public T? CallStatic<T>(string method, params object?[] args) => Result<T>(HostCallKind.Static, method, args);

    public void CallStatic(string method, params object?[] args) => Invoke(HostCallKind.Static, method, args);

    /// <summary>Reads an object field by name.</summary>
    public T? Get<T>(string field) => Result<T>(HostCallKind.Field, field, []);

    /// <summary>Reads a class-level field by name.</summary>
    public T? GetStatic<T>(string field) => Result<T>(HostCallKind.StaticField, field, []);

    public virtual void Dispose() => GC.SuppressFinalize(this);

    /// <summary>Reaches the named member; returns null, text, bool, long or a handle, or raises a <see cref="HostException"/>.</summary>
    protected abstract object? Invoke(HostCallKind kind, string name, object?[] args);

    private T? Result<T>(HostCallKind kind, string name, object?[] args)
    {
        if (typeof(T) != typeof(string) && typeof(T) != typeof(bool) && typeof(T) != typeof(long) && typeof(T) != typeof(HostObject))
        {
            throw new ArgumentException($"A host call gives text, bool, long or a handle, not {typeof(T).Name}.");
        }
        return Invoke(kind, name, args) switch
        {
            null => default,
            T value => value,
            var other => throw new HostException($"The host's '{name}' gave {other.GetType().Name}, not {typeof(T).Name}."),
        };
    }
}
