using System.Collections.Concurrent;

namespace Velmora.Engine;

/// <summary>
/// What process-wide entry points (singletons, the event hub) keep for one run of a world: one value
/// per type, made on first use, so a new world starts with none of the previous run's state.
/// </summary>
public sealed class RunState
{
    private readonly ConcurrentDictionary<Type, object> _values = new();

    /// <summary>The run's value of type T, made on first use; safe to call from any thread.</summary>
    public T Get<T>() where T : class, new() => (T)_values.GetOrAdd(typeof(T), static _ => new T());

    /// <summary>The run's value of type T, made by <paramref name="make"/> on first use; safe to call from any thread.</summary>
    public T Get<T>(Func<T> make) where T : class => (T)_values.GetOrAdd(typeof(T), _ => make());
}
