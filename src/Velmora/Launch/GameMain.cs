using Velmora.Engine;
using Velmora.Lua;

namespace Velmora;

/// <summary>
/// The root object: owns the application managers, initialises them on its first run, steps them
/// once per frame in registration order, relays pause and resume to the scripts and stops the
/// managers in order when it is destroyed. Other parts start their frame routines on it.
/// </summary>
public sealed class GameMain : MonoSingleton<GameMain>
{
    private readonly OrderedDictionary<Type, IManager> _managers = [];
    private int _frameRate = 30;

    /// <summary>The registered manager of type T, or null (also after quit).</summary>
    public static T? Manager<T>() where T : class, IManager => Manager(typeof(T)) as T;

    public static IManager? Manager(Type type)
    {
        var root = Instance;
        return root is not null && root._managers.TryGetValue(type, out var manager) ? manager : null;
    }

    /// <summary>The manager whose type has this full name, as "Velmora.TimerManager"; null when unknown.</summary>
    public static IManager? GetManager(string managerName)
    {
        if (Instance is null)
        {
            return null;
        }
        var type = typeof(GameMain).Assembly.GetType(managerName);
        return type is null ? null : Manager(type);
    }

    /// <summary>Also sets the engine's target frame rate.</summary>
    public int FrameRate
    {
        get => _frameRate;
        set
        {
            _frameRate = value;
            Time.TargetFrameRate = value;
        }
    }

    /// <summary>Halves the screen resolution, full screen.</summary>
    [LuaHidden]
    public void ReduceResolution() => Screen.SetResolution(Screen.Width / 2, Screen.Height / 2, true);

    public override void OnSingletonInit() => base.OnSingletonInit();

    protected override void OnCreated()
    {
        _managers.Clear();
        var world = SceneObject.World;
        AddManager(new ResourcesManager());
        AddManager(new FSMManager());
        AddManager(new TimerManager());
        var network = new KeepAliveNetwork(ReceiveQueueLimits.Of(world.Settings));
        AddManager(network);
        NetEventRelay.Attach(world, network);
        NetProxyRun.Of(world).Attach(network);
        AddManager(new AvatarManager());
        AddManager(new DownloadManager(world));
        AddManager(new ObjectStoreMgr(world));
        AddManager(new LuaManager(world));
        EngineLog.Info("GameMain: registered " + string.Join(", ", _managers.Keys.Select(t => t.FullName)));
    }

    /// <summary>The registered managers in registration order.</summary>
    internal IEnumerable<IManager> Managers => _managers.Values;

    internal void AddManager(IManager manager)
    {
        if (!_managers.TryAdd(manager.GetType(), manager))
        {
            EngineLog.Error($"A manager of type {manager.GetType().FullName} is already registered.");
        }
    }

    protected override void OnFirstRun()
    {
        ForEachManager(static m =>
        {
            EngineLog.Info("GameMain: Init " + m.GetType().FullName);
            m.Init();
        });
        var fsm = GameProcessFsm.Instance;
        fsm.Init(Manager<FSMManager>());
        fsm.StartFSM();
        fsm.ChangeToGamePlay();
        EngineLog.Info("GameMain: process state machine started");
        Application.LowMemory += OnLowMemory;
        LuaUtils.AdLogAction("START_APP", null);
        EngineLog.Info("GameMain: START_APP sent");
    }

    protected override void OnFrame() => ForEachManager(static m => m.Update());

    protected override void OnPauseChanged(bool paused) => EventManager.instance.CallLuaFunctions(LuaEventID.OnAppPause, paused);

    private void OnLowMemory()
    {
        Memory.CollectYoungest();
        Memory.UnloadUnusedAssets();
    }

    public override void OnQuit() => base.OnQuit();

    public override void OnDestroyed()
    {
        base.OnDestroyed();
        Application.LowMemory -= OnLowMemory;
        StopAllRoutines();
        ForEachManager(static m =>
        {
            EngineLog.Info("GameMain: Stop " + m.GetType().FullName);
            m.Stop();
        });
        _managers.Clear();
    }

    // One manager that throws must not keep the managers after it from their step.
    private void ForEachManager(Action<IManager> step)
    {
        foreach (var manager in _managers.Values)
        {
            try
            {
                step(manager);
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
            }
        }
    }
}
