using Velmora.Engine;
using Velmora.Lua;

namespace Velmora;

/// <summary>
/// Base of the component singletons: the one instance lives on a scene object, found in the scene
/// or created on first use, and after quit none is created again.
/// </summary>
public abstract class MonoSingleton<T> : Component, ISingleton where T : MonoSingleton<T>
{
    /// <summary>The running world's one instance, found or created on first use; null after quit or outside play.</summary>
    public static T? Instance
    {
        get
        {
            if (World.Current is not { } world)
            {
                return null;
            }
            var slot = world.RunState.Get<Slot>();
            if ((slot.Instance is null || slot.Instance.IsDestroyed) && !slot.Quit)
            {
                slot.Instance = null;
                slot.Instance = SingletonCreator.CreateMonoSingleton<T>(world);
            }
            return slot.Instance is { IsDestroyed: false } instance ? instance : null;
        }
    }

    public static bool IsApplicationQuit => World.Current?.RunState.Get<Slot>().Quit ?? false;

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
        var slot = OwnSlot;
        slot.Quit = true;
        if (slot.Instance is not null)
        {
            slot.Instance.SceneObject.Destroy();
            slot.Instance = null;
        }
    }

    /// <summary>This component's object is being destroyed.</summary>
    [LuaHidden]
    public virtual void OnDestroyed() => Forget();

    // Only the held instance is forgotten: another destroyed component of the type leaves it alone.
    private void Forget()
    {
        var slot = OwnSlot;
        if (slot.Instance == this)
        {
            slot.Instance = null;
        }
    }

    // The notices of a component concern the run of the world it lives in.
    private Slot OwnSlot => SceneObject.World.RunState.Get<Slot>();

    protected sealed override void OnAppQuit() => OnQuit();

    protected sealed override void OnDestroying() => OnDestroyed();

    /// <summary>The instance and quit flag of one run of the world.</summary>
    private sealed class Slot
    {
        public T? Instance { get; set; }
        public bool Quit { get; set; }
    }
}
