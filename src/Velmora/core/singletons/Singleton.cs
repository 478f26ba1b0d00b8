namespace Velmora;

/// <summary>Base of the plain singletons: the one instance is made on first use under a per-type lock.</summary>
public abstract class Singleton<T> : ISingleton where T : Singleton<T>
{
    private static readonly Lock _lock = new();
    private static T? _instance;
    private static RunScope _run;

    public static T Instance
    {
        get
        {
            lock (_lock)
            {
                if (_run.Changed())
                {
                    _instance = null;
                }
                return _instance ??= SingletonCreator.CreateSingleton<T>()!;
            }
        }
    }

    /// <summary>Forgets the instance; the next <see cref="Instance"/> makes a new one.</summary>
    public virtual void Dispose()
    {
        lock (_lock)
        {
            _instance = null;
        }
    }

    public virtual void OnSingletonInit()
    {
    }
}
