using Velmora.Engine;
using Velmora.Lua;

namespace Velmora;

/// <summary>
/// Base of the component singletons: the one instance lives on a scene object, found in the scene
/// or created on first use, and after quit none is created again.
/// </summary>
public abstract class MonoSingleton<T> : Component, ISingleton where T : MonoSingleton<T>
{
    private static T? _instance;
    private static bool _onApplicationQuit;
    private static RunScope _run;

    /// <summary>The one instance, found or created on first use; null after quit or outside play.</summary>
    public static T? Instance
    {
        get
        {
            ResetOnNewRun();
            if ((_instance is null || _instance.IsDestroyed) && !_onApplicationQuit)
            {
                _instance = null;
                _instance = SingletonCreator.CreateMonoSingleton<T>();
            }
            return _instance is { IsDestroyed: false } ? _instance : null;
        }
    }

    public static bool IsApplicationQuit
    {
        get
        {
            ResetOnNewRun();
            return _onApplicationQuit;
        }
    }

    private static void ResetOnNewRun()
    {
        if (_run.Changed())
        {
            _instance = null;
            _onApplicationQuit = false;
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
        _onApplicationQuit = true;
        if (_instance is not null)
        {
            _instance.SceneObject.Destroy();
            _instance = null;
        }
    }

    /// <summary>This component's object is being destroyed.</summary>
    [LuaHidden]
    public virtual void OnDestroyed() => Forget();

    // Only the held instance is forgotten: another destroyed component of the type leaves it alone.
    private void Forget()
    {
        if (_instance == this)
        {
            _instance = null;
        }
    }

    protected sealed override void OnAppQuit() => OnQuit();

    protected sealed override void OnDestroying() => OnDestroyed();
}
