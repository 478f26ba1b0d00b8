using System.Collections.Concurrent;
using Framework.Base;

namespace Framework.Pool;

/// <summary>
/// A first-in, first-out queue of handed-back objects per type T, so that small objects made
/// often are reused. Unbounded; shared by every run of the process.
/// </summary>
public class TClassPool<T> where T : IClear, new()
{
    // Worlds running side by side (tests) share the pool.
    private static readonly ConcurrentQueue<T> _pool = new();

    static TClassPool() => TClassPoolManager.RegisterClearFunc(ClearPool);

    /// <summary>The oldest handed-back object, or a new one when there is none.</summary>
    public static T AutoCreate() => _pool.TryDequeue(out var item) ? item : new T();

    /// <summary>Clears the object and queues it for reuse; null is ignored.</summary>
    public static void Recycle(T? t)
    {
        if (t is null)
        {
            return;
        }
        t.Clear();
        _pool.Enqueue(t);
    }

    public static void ClearPool() => _pool.Clear();
}
