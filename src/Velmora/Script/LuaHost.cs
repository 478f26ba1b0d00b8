using Velmora;
using Velmora.Engine;
using Velmora.Lua;

/// <summary>
/// The one script host of the process, a component on the scene object "LuaClient". Adding it starts
/// everything: the VM with its native modules, the registered host classes, the support scripts, the
/// beat driver, the entry file "Main.lua" and the entry function "Main". It reports scene loads to
/// "OnLevelWasLoaded" and, when destroyed or when the application quits (whichever comes first),
/// calls "OnApplicationQuit" and closes the VM.
/// </summary>
public sealed class LuaHost : Component
{
    private LuaVM? _vm;
    private bool _shuttingDown;
    private LuaBeatDriver? _looper;
    private LuaFunction? _onLevelWasLoaded;
    private LuaRoutineBridge? _routines;
    private World? _world;

    static LuaHost() => ScriptErrors.Describe = ScriptErrorText.Of;

    /// <summary>The live host of the world's run, or null.</summary>
    public static LuaHost? Of(World world) => world.RunState.Get<HostSlot>().Host;

    /// <summary>The VM of the world's live host, or null.</summary>
    public static LuaVM? GetMainState(World world) => Of(world)?._vm;

    /// <summary>The beat driver, or null once it is gone.</summary>
    public LuaBeatDriver? GetLooper() => Component.IsNullOrDestroyed(_looper) ? null : _looper;

    protected override void OnCreated()
    {
        var slot = SceneObject.World.RunState.Get<HostSlot>();
        if (slot.Host is { IsDestroyed: false } running)
        {
            EngineLog.Error($"A script host already runs on '{running.Name}'; the one on '{Name}' is not started.");
            return;
        }
        slot.Host = this;
        _world = SceneObject.World;
        LuaVM vm;
        try
        {
            vm = StartVM();
        }
        catch (Exception e)
        {
            // Without a VM no script can run (a native library missing, say): the run ends and the app gives the reason.
            EngineLog.Error($"The script host could not start: {e}");
            _world.RunState.Get<StartOutcome>().VMFailure = e;
            _world.RequestQuit();
            slot.Host = null;
            return;
        }
        _vm = vm;
        _looper = SceneObject.AddComponent<LuaBeatDriver>();
        _looper.Init(vm);
        RunEntryPoint(vm);
    }

    /// <summary>
    /// The script error that kept "Main.lua" from loading or "Main" from running in this world's run,
    /// or null. Such a run quits after the frame it started in.
    /// </summary>
    public static LuaScriptException? StartFailure(World world) => world.RunState.Get<StartOutcome>().Failure;

    /// <summary>
    /// Why the VM itself could not start in this world's run (a native library missing, say), so that
    /// no script ran, or null. Such a run quits after the frame it started in.
    /// </summary>
    public static Exception? VMStartFailure(World world) => world.RunState.Get<StartOutcome>().VMFailure;

    /// <summary>The VM with its native modules, the registered host classes and its support script.</summary>
    private LuaVM StartVM()
    {
        var vm = new LuaVM { FileReader = new LuaResLoader(SceneObject.World) };
        try
        {
            vm.OpenModules(LuaConst.openLuaSocket);
            vm.Binding.IsDestroyed = static o => o switch
            {
                Component c => Component.IsNullOrDestroyed(c),
                SceneObject s => s.IsDestroyed,
                _ => false,
            };
            LuaRegistry.Register(vm.Binding);
            _routines = new LuaRoutineBridge(this);
            vm.Binding.Bind(typeof(LuaRoutineBridge));
            StartSupportScript(vm, _routines);
            return vm;
        }
        catch
        {
            vm.Dispose();
            throw;
        }
    }

    private void RunEntryPoint(LuaVM vm)
    {
        try
        {
            vm.DoFile("Main.lua");
            _onLevelWasLoaded = vm.GetFunction("OnLevelWasLoaded");
            using (var main = vm.GetFunction("Main"))
            {
                if (main is null)
                {
                    // Not a failed start (a script set may live on its beats alone), but its author should know.
                    EngineLog.Exception(new LuaScriptException("Lua function Main not exists", ""));
                }
                else
                {
                    main.Call();
                }
            }
            SceneObject.World.SceneLoaded += OnSceneLoaded;
        }
        catch (LuaScriptException e)
        {
            // Reported by the isolation around start-up, like every other script error.
            SceneObject.World.RunState.Get<StartOutcome>().Failure = e;
            SceneObject.World.RequestQuit();
            throw;
        }
    }

    protected override void OnAppQuit() => Shutdown();

    protected override void OnDestroying() => Shutdown();

    private void OnSceneLoaded(SceneInfo scene)
    {
        if (_vm is null)
        {
            return;
        }
        try
        {
            _onLevelWasLoaded?.Call(scene.BuildIndex);
        }
        finally
        {
            _vm.PruneDelegates();
        }
    }

    private void Shutdown()
    {
        var vm = _vm;
        if (vm is null)
        {
            return;
        }
        if (_world is not null)
        {
            _world.SceneLoaded -= OnSceneLoaded;
        }
        // What the scripts' quit destroys may bring us back here; the quit runs once.
        if (_shuttingDown)
        {
            return;
        }
        _shuttingDown = true;
        try
        {
            using var quit = vm.GetFunction("OnApplicationQuit");
            quit?.Call();
        }
        finally
        {
            _vm = null;
            _shuttingDown = false;
            _onLevelWasLoaded?.Dispose();
            _onLevelWasLoaded = null;
            _looper?.Release();
            _routines?.StopAll();
            // Destroyed from inside a script call: the script below must return before the VM closes.
            if (vm.IsRunningScript)
            {
                FrameRoutines.EndOfFrame(vm.Dispose);
            }
            else
            {
                vm.Dispose();
            }
            var slot = SceneObject.World.RunState.Get<HostSlot>();
            if (slot.Host == this)
            {
                slot.Host = null;
            }
        }
    }

    private sealed class StartOutcome
    {
        public LuaScriptException? Failure { get; set; }

        public Exception? VMFailure { get; set; }
    }

    /// <summary>Starts the VM (its support script: beat tables, print, routine globals) and hands the
    /// set-up function the host side of the routines.</summary>
    private static void StartSupportScript(LuaVM vm, LuaRoutineBridge routines)
    {
        using var setUp = vm.Start() is [LuaFunction f, ..] ? f : throw new InvalidOperationException("velmora.lua returned no set-up function");
        routines.Resume = setUp.Invoke(routines) is [LuaFunction resume, ..]
            ? resume
            : throw new InvalidOperationException("velmora.lua returned no resume function");
    }

    /// <summary>The live host of one run of the world.</summary>
    private sealed class HostSlot
    {
        public LuaHost? Host;
    }
}
