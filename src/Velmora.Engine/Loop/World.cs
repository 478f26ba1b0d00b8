namespace Velmora.Engine;

/// <summary>
/// The object model of one running application: the scene tree, the components in the order they
/// were added, frame timing, routines, scene loading and the application notices. A <see cref="Host"/>
/// drives it once per frame and quits it; only the main thread touches it.
/// </summary>
public sealed partial class World
{
    private readonly List<SceneObject> _roots = [];
    private readonly List<Component> _components = [];
    private readonly Queue<object> _destroyQueue = new();
    private readonly List<SceneDefinition> _scenes;
    private int? _pendingScene;
    private AssetStore? _assets;
    private PreferenceStore? _preferences;
    private TextWriter? _out;
    private TextWriter? _error;
    private HostPlatform? _platform;

    public World(RunSettings settings, IEnumerable<SceneDefinition>? scenes = null)
    {
        Settings = settings;
        Log = new LogSink(settings.KeepLogOn);
        _scenes = scenes?.ToList() ?? [];
        UI = new UISystem(this);
        // Until a host measures its window, the screen has the design shape of the run's orientation.
        if (settings.Landscape)
        {
            (Screen.Width, Screen.Height) = (Screen.Height, Screen.Width);
        }
    }

    /// <summary>The settings this run was made with.</summary>
    public RunSettings Settings { get; }

    /// <summary>This run's log; <see cref="EngineLog"/> writes to the current world's.</summary>
    public LogSink Log { get; }

    /// <summary>This run's standard output (the scripts' print): the process's unless a test gives its own.</summary>
    public TextWriter Out
    {
        get => _out ?? Console.Out;
        set => _out = value;
    }

    /// <summary>This run's standard error (script errors): the process's unless a test gives its own.</summary>
    public TextWriter Error
    {
        get => _error ?? Console.Error;
        set => _error = value;
    }

    /// <summary>
    /// Where this run keeps its files between runs (<see cref="RunSettings.PersistentData"/>); a run
    /// made without one cannot keep files.
    /// </summary>
    public string PersistentData => Settings.PersistentData is { } folder
        ? Path.GetFullPath(folder)
        : throw new InvalidOperationException("This run has no persistent data folder (RunSettings.PersistentData is not set).");

    public FrameClock Clock { get; } = new();

    /// <summary>State the system's process-wide entry points keep for this run.</summary>
    public RunState RunState { get; } = new();

    /// <summary>The render-pipeline configuration, command-buffer pool and quality values of this run.</summary>
    public GraphicsState Graphics { get; } = new();

    public ScreenState Screen { get; } = new();

    public RoutineScheduler Routines { get; } = new();

    /// <summary>The software mixer, its output device and the microphones.</summary>
    public AudioSystem Audio { get; } = new();
    /// <summary>Results of worker threads, run on the main thread at the start of each frame.</summary>
    public MainThreadQueue MainThread { get; } = new();

    /// <summary>Pointer events and text entry for the UI, from the input the host feeds.</summary>
    public UISystem UI { get; }

    /// <summary>How this run reaches the network (reachability and host-name lookup).</summary>
    public NetworkAccess Network { get; } = new();

    /// <summary>The host app the run lives in: the desktop's own unless a test gives another.</summary>
    public HostPlatform Platform
    {
        get => _platform ??= new DesktopPlatform(this);
        set => _platform = value;
    }

    /// <summary>The live colliders and the ray, sphere and overlap queries over them.</summary>
    public PhysicsScene Physics { get; } = new();

    /// <summary>The random generator components draw from; seeding it makes what follows repeat.</summary>
    public EngineRandom Random { get; } = new();

    /// <summary>What the host read of the input devices this frame.</summary>
    public InputState Input { get; } = new();

    /// <summary>The debug overlay's lines of this frame.</summary>
    public DebugLines DebugLines { get; } = new();

    /// <summary>The live canvases, cameras and mesh renderers, so a frame need not walk the scene for them.</summary>
    internal TrackedComponents Tracked { get; } = new();

    /// <summary>
    /// The packaged asset store, by default over the settings' data folder with its overlays; a test sets one over a
    /// folder of its own. The store drops unused assets when <see cref="UnloadUnusedAssets"/> is asked.
    /// </summary>
    public AssetStore Assets
    {
        get
        {
            if (_assets is null)
            {
                Assets = new AssetStore(Clock, Settings.DataFolder, Settings.DataOverlays);
            }
            return _assets!;
        }
        set
        {
            if (_assets is not null)
            {
                UnloadingUnusedAssets -= _assets.UnloadUnused;
            }
            _assets = value;
            UnloadingUnusedAssets += value.UnloadUnused;
        }
    }

    /// <summary>The preference store, read on first use from the persistent data folder and written back at quit.</summary>
    public PreferenceStore Preferences => _preferences ??= new PreferenceStore(Path.Combine(PersistentData, PreferenceStore.FileName));

    public IReadOnlyList<SceneDefinition> SceneList => _scenes;

    public SceneInfo? ActiveScene { get; private set; }

    public bool IsPaused { get; private set; }

    public bool QuitRequested { get; private set; }

    public bool HasQuit { get; private set; }

    public IReadOnlyList<SceneObject> Roots => _roots;

    public event Action<SceneInfo>? SceneLoaded;

    public event Action? LowMemory;

    /// <summary>Raised by <see cref="UnloadUnusedAssets"/>; asset stores drop what nothing references.</summary>
    public event Action? UnloadingUnusedAssets;

    // ---- scene tree ----

    internal void AddRoot(SceneObject obj) => _roots.Add(obj);

    internal void RemoveRoot(SceneObject obj) => _roots.Remove(obj);

    internal int RootIndexOf(SceneObject obj) => _roots.IndexOf(obj);

    /// <summary>Every object in the tree, depth-first in root order.</summary>
    public IEnumerable<SceneObject> AllObjects(bool includeInactive)
    {
        foreach (var root in _roots.ToArray())
        {
            foreach (var t in root.Transform.SelfAndDescendants())
            {
                var obj = t.SceneObject;
                if (!obj.IsDestroyed && (includeInactive || obj.ActiveInHierarchy))
                {
                    yield return obj;
                }
            }
        }
    }

    /// <summary>The first active object with that name anywhere in the tree.</summary>
    public SceneObject? Find(string name) => AllObjects(false).FirstOrDefault(o => o.Name == name);

    /// <summary>The first component of type T on an object in the tree; inactive objects only when asked.</summary>
    public T? FindComponent<T>(bool includeInactive = false) where T : class
    {
        foreach (var obj in AllObjects(includeInactive))
        {
            if (obj.GetComponent<T>() is { } found)
            {
                return found;
            }
        }
        return null;
    }

    public List<T> FindComponents<T>(bool includeInactive = false) where T : class
    {
        var found = new List<T>();
        foreach (var obj in AllObjects(includeInactive))
        {
            found.AddRange(obj.GetComponents<T>());
        }
        return found;
    }

    // ---- component life cycle ----

    internal void Register(Component component) => _components.Add(component);

    /// <summary>Runs the creation step once, then sends enable when the component became live.</summary>
    internal void Activate(Component component)
    {
        if (component.IsDestroyed)
        {
            return;
        }
        if (!component.Created)
        {
            component.Created = true;
            Notify(component, static c => c.OnCreated());
        }
        UpdateLive(component);
    }

    internal void UpdateLive(Component component)
    {
        bool live = component.Created && component.IsActiveAndEnabled;
        if (live == component.Live)
        {
            return;
        }
        component.Live = live;
        if (component is IImmediateGuiDrawer)
        {
            if (live)
            {
                Tracked.ImmediateGuiDrawers.Join(component);
            }
            else
            {
                Tracked.ImmediateGuiDrawers.Leave(component);
            }
        }
        if (live)
        {
            Notify(component, static c => c.OnEnable());
        }
        else
        {
            Notify(component, static c => c.OnDisable());
        }
    }

    private static void Notify(Component component, Action<Component> notice)
    {
        try
        {
            notice(component);
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
        }
    }

    /// <summary>Sends a notice to every live component, in the order they were added.</summary>
    private void NotifyLive(Action<Component> notice, bool startedOnly)
    {
        // Index loop: components added by a notice are appended and removal waits for the frame's end.
        for (int i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            if (c.Live && !c.IsDestroyed && (!startedOnly || c.Started))
            {
                Notify(c, notice);
            }
        }
    }

    private void RunFirstRuns()
    {
        for (int i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            if (c.Live && !c.Started && !c.IsDestroyed)
            {
                c.Started = true;
                Notify(c, static c => c.OnFirstRun());
            }
        }
    }

    // ---- frame ----

    /// <summary>Advances time and runs first runs, fixed steps, frame steps, routines and late frame steps.</summary>
    internal void BeginFrame(float unscaledDelta, double realTime)
    {
        Clock.Advance(unscaledDelta, realTime);
        Graphics.InstancedDraws.BeginFrame();
        Audio.OnFrame(unscaledDelta);
        MainThread.Drain();
        RunFirstRuns();
        Input.BeginFrame();
        DebugLines.Clear();
        UI.Process();
        while (Clock.TakeFixedStep())
        {
            NotifyLive(static c => c.OnFixedStep(), startedOnly: true);
            Routines.Step(Routine.Phase.FixedStep);
        }
        NotifyLive(static c => c.OnFrame(), startedOnly: true);
        Routines.Step(Routine.Phase.Frame);
        NotifyLive(static c => c.OnLateFrame(), startedOnly: true);
    }

    /// <summary>After drawing: end-of-frame routines, then deferred destruction, then a pending scene load.</summary>
    internal void EndFrame()
    {
        Graphics.Captures.ServeRemaining();
        Routines.Step(Routine.Phase.EndOfFrame);
        ProcessDestroyQueue();
        if (_pendingScene is int index)
        {
            _pendingScene = null;
            LoadSceneNow(index);
        }
        _components.RemoveAll(c => c.IsDestroyed);
        UI.Input.EndFrame();
    }

    // ---- destruction ----

    public void Destroy(SceneObject obj)
    {
        if (obj.IsDestroyed)
        {
            return;
        }
        // Each object of the subtree is queued, so one moved out of it before the frame ends still goes.
        foreach (var t in obj.Transform.SelfAndDescendants())
        {
            t.SceneObject.IsDestroyed = true;
            _destroyQueue.Enqueue(t.SceneObject);
        }
    }

    public void Destroy(Component component)
    {
        if (component is Transform)
        {
            throw new InvalidOperationException("A transform goes only with its object.");
        }
        if (component.IsDestroyed)
        {
            return;
        }
        component.IsDestroyed = true;
        _destroyQueue.Enqueue(component);
    }

    public void DestroyNow(SceneObject obj)
    {
        Destroy(obj);
        ProcessDestroyQueue();
    }

    private void ProcessDestroyQueue()
    {
        while (_destroyQueue.TryDequeue(out var item))
        {
            if (item is SceneObject obj)
            {
                TearDown(obj);
            }
            else
            {
                var component = (Component)item;
                TearDown(component);
                component.SceneObject.RemoveComponent(component);
            }
        }
    }

    private void TearDown(SceneObject obj)
    {
        if (obj.TornDown)
        {
            return;
        }
        foreach (var t in obj.Transform.SelfAndDescendants().ToArray())
        {
            t.SceneObject.TornDown = true;
            t.SceneObject.IsDestroyed = true;
            foreach (var c in t.SceneObject.Components.ToArray())
            {
                TearDown(c);
            }
        }
        obj.Transform.DetachFromParent();
    }

    private void TearDown(Component component)
    {
        component.IsDestroyed = true;
        Routines.StopAll(component);
        if (component.Live)
        {
            component.Live = false;
            Notify(component, static c => c.OnDisable());
        }
        if (component.Created)
        {
            component.Created = false;
            Notify(component, static c => c.OnDestroying());
        }
    }

    // ---- scenes ----

    public void LoadScene(string name)
    {
        int index = _scenes.FindIndex(s => s.Name == name);
        if (index < 0)
        {
            EngineLog.Error($"Scene '{name}' is not in the scene list.");
            return;
        }
        _pendingScene = index;
    }

    public void LoadScene(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= _scenes.Count)
        {
            EngineLog.Error($"Scene index {buildIndex} is not in the scene list.");
            return;
        }
        _pendingScene = buildIndex;
    }

    /// <summary>Destroys every object not kept across scene loads, builds the scene and raises the loaded notice.</summary>
    public void LoadSceneNow(int buildIndex)
    {
        foreach (var root in _roots.ToArray())
        {
            if (!root.KeptAcrossSceneLoads)
            {
                Destroy(root);
            }
        }
        ProcessDestroyQueue();
        var scene = _scenes[buildIndex];
        ActiveScene = new SceneInfo(scene.Name, buildIndex);
        try
        {
            scene.Build(this);
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
        }
        var loaded = SceneLoaded;
        if (loaded is null)
        {
            return;
        }
        foreach (var handler in loaded.GetInvocationList())
        {
            try
            {
                ((Action<SceneInfo>)handler)(ActiveScene.Value);
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
            }
        }
    }

    // ---- application notices ----

    public void SetPaused(bool paused)
    {
        if (IsPaused == paused)
        {
            return;
        }
        IsPaused = paused;
        NotifyLive(c => c.OnPauseChanged(paused), startedOnly: false);
    }

    public void RaiseLowMemory() => RaiseIsolated(LowMemory);

    public void UnloadUnusedAssets() => RaiseIsolated(UnloadingUnusedAssets);

    private static void RaiseIsolated(Action? handlers)
    {
        if (handlers is null)
        {
            return;
        }
        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action)handler)();
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
            }
        }
    }

    public void RequestQuit() => QuitRequested = true;

    /// <summary>Sends the quit notice to every live component, then destroys every object.</summary>
    internal void Shutdown()
    {
        if (HasQuit)
        {
            return;
        }
        NotifyLive(static c => c.OnAppQuit(), startedOnly: false);
        HasQuit = true;
        ProcessDestroyQueue();
        foreach (var root in _roots.ToArray())
        {
            Destroy(root);
        }
        ProcessDestroyQueue();
        _components.Clear();
        Audio.Dispose();
        _preferences?.Flush();
    }
}
