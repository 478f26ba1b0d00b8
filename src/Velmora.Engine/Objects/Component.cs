using System.Collections;

namespace Velmora.Engine;

/// <summary>
/// Behaviour attached to a scene object. The engine sends it notices, each isolated so that an
/// exception is logged and the loop goes on: creation (inside the add, or at the first activation),
/// enable, first run (before its first frame step), frame, late frame, fixed step, pause and resume,
/// visibility of its object's renderers, quit, disable and destruction.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    public SceneObject SceneObject { get; internal set; } = null!;

    public Transform Transform => SceneObject.Transform;

    public string Name => SceneObject.Name;

    public bool CompareTag(string tag) => SceneObject.CompareTag(tag);

    private bool _destroyed;

    /// <summary>True as soon as this component or its object was asked to be destroyed.</summary>
    public bool IsDestroyed
    {
        get => _destroyed || SceneObject.IsDestroyed;
        internal set => _destroyed = value;
    }

    internal bool Created { get; set; }

    internal bool Started { get; set; }

    /// <summary>Whether the enable notice was the last of enable and disable sent.</summary>
    internal bool Live { get; set; }

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }
            _enabled = value;
            SceneObject.World.UpdateLive(this);
        }
    }

    /// <summary>Enabled, not destroyed, and its object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => !IsDestroyed && _enabled && SceneObject.ActiveInHierarchy;

    /// <summary>Starts a frame routine stepped by this component; the first step runs at once.</summary>
    public Routine StartRoutine(IEnumerator steps) => SceneObject.World.Routines.Start(this, steps);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    /// <summary>Stops this component's routines that were started with these steps.</summary>
    public void StopRoutine(IEnumerator? steps)
    {
        if (steps is not null)
        {
            SceneObject.World.Routines.Stop(this, steps);
        }
    }

    public void StopAllRoutines() => SceneObject.World.Routines.StopAll(this);

    /// <summary>Destroys this component at the end of the frame; it reads as destroyed at once.</summary>
    public void Destroy() => SceneObject.World.Destroy(this);

    protected internal virtual void OnCreated()
    {
    }

    protected internal virtual void OnEnable()
    {
    }

    protected internal virtual void OnFirstRun()
    {
    }

    protected internal virtual void OnFrame()
    {
    }

    protected internal virtual void OnLateFrame()
    {
    }

    protected internal virtual void OnFixedStep()
    {
    }

    /// <summary>True when the application pauses, false when it resumes.</summary>
    protected internal virtual void OnPauseChanged(bool paused)
    {
    }

    protected internal virtual void OnAppQuit()
    {
    }

    protected internal virtual void OnDisable()
    {
    }

    /// <summary>True when a renderer on this object starts being drawn by some camera, false when no camera draws it any more.</summary>
    protected internal virtual void OnVisibilityChanged(bool visible)
    {
    }

    protected internal virtual void OnDestroying()
    {
    }

    /// <summary>True for a missing or destroyed object: the one "live" test.</summary>
    public static bool IsNullOrDestroyed(Component? component) => component is null || component.IsDestroyed;
}
