using Velmora.Lua;
using Velmora.Engine;

namespace Velmora;

/// <summary>
/// Base of the component singletons: the one instance lives on a scene object, found in the scene
/// or created on first use, and after quit none is created again.
/// </summary>
public abstract class MonoSingleton<T> : Component, ISingleton where T : MonoSingleton<T>
{
    private static T? mInstance;
    private static bool mOnApplicationQuit;
    private static RunScope mRun;

    /// <summary>The one instance, found or created on first use; null after quit or outside play.</summary>
    public static T? Instance
    {
        get
        {
            ResetOnNewRun();
            if ((mInstance is null || mInstance.IsDestroyed) && !mOnApplicationQuit)
            {
                mInstance = null;
                mInstance = SingletonCreator.CreateMonoSingleton<T>();
            }
            return mInstance is { IsDestroyed: false } ? mInstance : null;
        }
    }

    public static bool IsApplicationQuit
    {
        get
        {
            ResetOnNewRun();
            return mOnApplicationQuit;
        }
    }

    private static void ResetOnNewRun()
    {
        if (mRun.Changed())
        {
            mInstance = null;
            mOnApplicationQuit = false;
        }
    }

    public virtual void OnSingletonInit()
    {
    }

    /// <summary>Destroys at once this component's object and then each ancestor up to the root, then forgets the instance.</summary>
    public virtual void Dispose()
    {
        for (var t = Transform; t is not null;)
        {
            var parent = t.Parent;
            t.SceneObject.DestroyNow();
            t = parent;
        }
        Forget();
    }

    /// <summary>The quit notice: sets the quit flag and schedules the held instance's object for destruction.</summary>
    [LuaHidden]
    public virtual void OnQuit()
    {
        ResetOnNewRun();
        mOnApplicationQuit = true;
        if (mInstance is not null)
        {
            mInstance.SceneObject.Destroy();
            mInstance = null;
        }
    }

    /// <summary>This component's object is being destroyed.</summary>
    [LuaHidden]
    public virtual void OnDestroyed() => Forget();

    // Only the held instance is forgotten: another destroyed component of the type leaves it alone.
    private void Forget()
    {
        if (mInstance == this)
        {
            mInstance = null;
        }
    }

    protected sealed override void OnAppQuit() => OnQuit();

    protected sealed override void OnDestroying() => OnDestroyed();
}
