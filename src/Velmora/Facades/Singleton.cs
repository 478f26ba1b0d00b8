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
                var world = World.Running;
                var slot = world.RunState.Get<Slot>();
                return slot.Instance ??= SingletonCreator.CreateSingleton<T>(world)!;
            }
        }
    }

    /// <summary>Forgets the instance; the next <see cref="Instance"/> makes a new one.</summary>
    public virtual void Dispose()
    {
        lock (_lock)
        {
            World.Running.RunState.Get<Slot>().Instance = null;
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
