namespace Velmora;

/// <summary>Base of the plain singletons: the one instance is made on first use under a per-type lock.</summary>
public abstract class Singleton<T> : ISingleton where T : Singleton<T>
{
    private static readonly Lock mLock = new();
    private static T? mInstance;
    private static RunScope mRun;

    public static T Instance
    {
        get
        {
            lock (mLock)
            {
                if (mRun.Changed())
                {
                    mInstance = null;
                }
                return mInstance ??= SingletonCreator.CreateSingleton<T>()!;
            }
        }
    }

    /// <summary>Forgets the instance; the next <see cref="Instance"/> makes a new one.</summary>
    public virtual void Dispose()
    {
        lock (mLock)
        {
            mInstance = null;
        }
    }

    public virtual void OnSingletonInit()
    {
    }
}
