/*
 * Checks the root object that owns the game's managers, from launch through stepping and pausing
 * to quitting. Tests that need the real managers launch the game through the fixture and step it
 * once; the others add managers that write their steps to a shared journal, so that order can be
 * compared as a list. The root is reached through a static property, which yields null once the
 * application has quit.
 */
using Velmora.Engine;

namespace Velmora.Tests.core;

public class GameMainTests
{
    /// <summary>
    /// The throws switch makes every step fail, which shows whether one manager's failure reaches
    /// the others.
    /// </summary>
    private class JournalManager(string name, List<string> journal, bool throws = false) : IManager
    {
        private void Note(string step)
        {
            // The entry is written before the throw, so failed steps appear in the journal too.
            journal.Add($"{name}.{step}");
            if (throws)
            {
                throw new InvalidOperationException($"{name} failed in {step}");
            }
        }

        public void Init() => Note("Init");

        public void Update() => Note("Update");

        public void Stop() => Note("Stop");

        public void Enable() => Note("Enable");

        public void Disable() => Note("Disable");
    }

    /// <summary>
    /// Managers are registered by type, so a second one needs a type of its own to stand beside a
    /// JournalManager.
    /// </summary>
    private sealed class SecondManager(string name, List<string> journal) : JournalManager(name, journal);

    [Fact]
    public void Launch_registers_the_eight_managers_in_order_and_finds_them()
    {
        using var fx = new SystemFixture(launch: true);
        fx.Host.Step();

        var root = GameMain.Instance!;
        Assert.Equal("GameMain", root.SceneObject.Name);
        Assert.True(root.SceneObject.KeptAcrossSceneLoads);
        Assert.Equal(
        [
            typeof(ResourcesManager), typeof(FSMManager), typeof(TimerManager), typeof(KeepAliveNetwork),
            typeof(AvatarManager), typeof(DownloadManager), typeof(ObjectStoreMgr), typeof(LuaManager),
        ], root.Managers.Select(m => m.GetType()));

        // Lookup by name needs the full name with its namespace; the bare "TimerManager" below
        // finds nothing. An unknown type or name gives null and no exception.
        Assert.Same(GameMain.Manager<TimerManager>(), GameMain.GetManager("Velmora.TimerManager"));
        Assert.Same(GameMain.Manager<KeepAliveNetwork>(), GameMain.Manager(typeof(KeepAliveNetwork)));
        Assert.Null(GameMain.Manager(typeof(JournalManager)));
        Assert.Null(GameMain.GetManager("Velmora.NoSuchManager"));
        Assert.Null(GameMain.GetManager("TimerManager"));
    }

    [Fact]
    public void Launch_applies_the_engine_settings()
    {
        using var fx = new SystemFixture(launch: true);
        fx.Host.Step();

        Assert.Equal(ScreenState.NeverSleep, Screen.SleepTimeout);
        Assert.Equal(30, Time.TargetFrameRate);
        Assert.False(Screen.AutoRotateToLandscapeLeft);
        Assert.False(Screen.AutoRotateToPortraitUpsideDown);
        Assert.True(Screen.AutoRotateToPortrait);
        Assert.Equal(LogLevel.None, DebugLog.Level);
        Assert.False(EngineLog.Enabled);

        // Setting the property also changes the engine's target rate, so the value of 30 set at
        // launch can be altered while running.
        GameMain.Instance!.FrameRate = 60;
        Assert.Equal(60, Time.TargetFrameRate);
        Assert.Equal(60, GameMain.Instance.FrameRate);
    }

    [Fact]
    public void Managers_are_stepped_in_order_and_one_that_throws_does_not_stop_the_others()
    {
        using var fx = new SystemFixture();
        var journal = new List<string>();
        var root = GameMain.Instance!;
        root.AddManager(new JournalManager("bad", journal, throws: true));
        root.AddManager(new SecondManager("good", journal));
        root.AddManager(new SecondManager("good", journal)); // the same type twice is refused

        fx.Host.Step(2);
        fx.Host.Quit();

        // A manager that fails in Init is not dropped: it still gets its updates and its stop.
        Assert.Equal(
            ["bad.Init", "good.Init", "bad.Update", "good.Update", "bad.Update", "good.Update", "bad.Stop", "good.Stop"],
            journal);
        // One Init, two updates and one Stop of the bad manager give four logged exceptions.
        Assert.Equal(4, fx.Log.Count(e => e.Kind == LogKind.Exception && e.Text.Contains("bad failed")));
        Assert.Contains(fx.Log, e => e.Kind == LogKind.Error && e.Text.Contains("already registered"));
    }

    [Fact]
    public void Pause_and_resume_reach_the_script_functions_in_order()
    {
        using var fx = new SystemFixture(launch: true);
        fx.Host.Step();
        var hub = EventManager.instance;
        hub.RegisterLuaEventHandler(LuaEventID.OnAppPause, new FakeFunction("first"));
        hub.RegisterLuaEventHandler(LuaEventID.OnAppPause, new FakeFunction("second"));
        var table = new FakeTable();
        table.Set("func", new FakeFunction("table"));
        // The table is registered for the same event but is missing from the expected calls,
        // because pausing calls script functions only.
        hub.RegisterLuaEventHandler(LuaEventID.OnAppPause, table);

        fx.World.SetPaused(true);
        fx.World.SetPaused(false);

        Assert.Equal(["first(True)", "second(True)", "first(False)", "second(False)"], FakeFunction.Calls);
    }

    [Fact]
    public void Quit_stops_the_managers_and_no_root_is_made_again()
    {
        using var fx = new SystemFixture();
        var journal = new List<string>();
        GameMain.Instance!.AddManager(new JournalManager("m", journal));
        fx.Host.Step();
        int unloads = 0;
        fx.World.UnloadingUnusedAssets += () => unloads++;
        // Low memory makes the root ask for unused assets to be unloaded, once per signal.
        fx.World.RaiseLowMemory();
        Assert.Equal(1, unloads);

        fx.Host.Quit();

        Assert.Equal("m.Stop", journal[^1]);
        Assert.True(GameMain.IsApplicationQuit);
        // Reading the property earlier gave a root without a launch. After quitting it stays null,
        // so late callers must be ready for that.
        Assert.Null(GameMain.Instance);
        Assert.Null(GameMain.Manager<TimerManager>());
        Assert.Null(GameMain.GetManager("Velmora.TimerManager"));
        Assert.Empty(fx.World.AllObjects(includeInactive: true));
        // The root no longer reacts after quitting, so the count stays at 1.
        fx.World.RaiseLowMemory();
        Assert.Equal(1, unloads);
    }
}
