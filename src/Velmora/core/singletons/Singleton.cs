using Velmora.Engine;

namespace Velmora;

/// <summary>Base of the plain singletons: the one instance is made on first use under a per-type lock.</summary>
public abstract class Singleton<T> : ISingleton where T : Singleton<T>
{
    private static readonly Lock _lock = new();

    /// <summary>The running world's instance, made on first use.</summary>
    public static T Instance
    {
        get
        {
            lock (_lock)
            {
                var slot = World.CurrentRunState.Get<Slot>();
                return slot.Instance ??= SingletonCreator.CreateSingleton<T>()!;
            }
        }
    }

    /// <summary>Forgets the instance; the next <see cref="Instance"/> makes a new one.</summary>
    public virtual void Dispose()
    {
        lock (_lock)
        {
            World.CurrentRunState.Get<Slot>().Instance = null;
        }
    }

    public virtual void OnSingletonInit()
    {
    }

    /// <summary>The instance of one run of the world.</summary>
    private sealed class Slot
    {
        public T? Instance { get; set; }
    }
}
