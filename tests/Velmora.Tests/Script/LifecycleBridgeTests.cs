/*
 * Exercises the two components that tie Lua to the engine's life cycle: LuaBehaviour, which drives
 * a script table's callbacks, and LuaAnimationEvent, which passes animation clip events to script
 * functions. Each test writes its Main.lua, starts the host, acts on scene objects and then
 * compares the lines the scripts printed. The script has to be written before Start, and the host
 * has to be started before a Lua function is fetched from the running world's main state. Bind and
 * Animated build the objects the tests share in shape.
 */
using Velmora.Engine;
using Velmora.Lua;

namespace Velmora.Tests.Script;

public sealed class LifecycleBridgeTests
{
    /// <summary>
    /// Per-frame callbacks count in the table, where a test can read them after stepping, while the
    /// one-off callbacks print so that their order is recorded. Start exists only when withStart is
    /// true, which covers tables that lack it.
    /// </summary>
    private const string Counter = """
        function Main() end
        function Counted(withStart)
          local t = { updates = 0, lates = 0 }
          function t.Awake(self) print("awake " .. self.gameObject.Name) end
          if withStart then function t.Start(self) print("start") end end
          function t.Update(self) self.updates = self.updates + 1 end
          function t.LateUpdate(self) self.lates = self.lates + 1 end
          function t.OnEnable() print("enable") end
          function t.OnDisable() print("disable") end
          function t.OnDestroy() print("destroy") end
          return t
        end
        """;

    /// <summary>
    /// The Lua state comes from World.Running, so the host must already be started with a script
    /// that defines Counted.
    /// </summary>
    private static (LuaBehaviour Behaviour, LuaTable Table) Bind(ScriptHost fx, bool withStart, string name = "Bound")
    {
        var vm = LuaHost.GetMainState(World.Running)!;
        using var make = vm.GetFunction("Counted")!;
        var table = (LuaTable)make.Invoke(withStart)[0]!;
        var behaviour = new SceneObject(name).AddComponent<LuaBehaviour>();
        // Both flags are set before Init, so they are already in place when the table is bound.
        behaviour.UsingOnEnable = true;
        behaviour.UsingOnDisable = true;
        behaviour.Init(table, "counted");
        return (behaviour, table);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_bound_table_joins_the_beats_at_start_and_stays_in_them_once_after_disable_and_enable(bool withStart)
    {
        using var fx = new ScriptHost();
        fx.Packaged("Main.lua", Counter);
        fx.Start();
        var (behaviour, table) = Bind(fx, withStart);
        fx.Step(2);
        behaviour.SceneObject.SetActive(false);
        fx.Step(2);
        behaviour.SceneObject.SetActive(true);
        fx.Step(3);

        // Two frames before the disable and three after the enable make 5; the two inactive frames
        // add nothing. A table that joined the beats twice on enabling would reach 2 + 6 = 8.
        Assert.Equal(5.0, table.Get("updates"));
        Assert.Equal(5.0, table.Get("lates"));
        Assert.Equal("counted", behaviour.LuaTableName);
        Assert.Same(behaviour, table.Get("lua_behaviour"));
        behaviour.SceneObject.Destroy();
        fx.Step();
        // The engine disables a component before it destroys it.
        string[] expected = withStart
            ? ["awake Bound", "start", "disable", "enable", "disable", "destroy"]
            : ["awake Bound", "disable", "enable", "disable", "destroy"];
        // The first enable line comes from the reactivation; binding the table prints only the
        // awake line.
        Assert.Equal(expected, fx.Printed);
    }

    [Fact]
    public void Without_a_table_the_object_name_finds_the_global_or_a_warning_is_logged()
    {
        using var fx = new ScriptHost();
        // Panel is assigned while the chunk itself runs, so the global exists by the time Init
        // looks for it under the scene object's name.
        fx.Packaged("Main.lua", Counter + "\nPanel = Counted(false)");
        fx.Start();
        var found = new SceneObject("Panel").AddComponent<LuaBehaviour>();
        found.Init(null, null);
        var missing = new SceneObject("Nobody").AddComponent<LuaBehaviour>();
        missing.Init(null, null);

        Assert.True(found.CheckValid());
        Assert.False(missing.CheckValid());
        Assert.True(fx.Logged(LogKind.Warning, "mLuaTable is null:Nobody"));
        // No frame has been stepped, so the line shows that Awake runs inside Init, without
        // waiting for the next frame.
        Assert.Equal(["awake Panel"], fx.Printed);
    }

    [Fact]
    public void A_released_table_is_refused_with_a_warning_and_nothing_runs()
    {
        using var fx = new ScriptHost();
        fx.Packaged("Main.lua", Counter);
        fx.Start();
        using var make = LuaHost.GetMainState(World.Running)!.GetFunction("Counted")!;
        var table = (LuaTable)make.Invoke(false)[0]!;
        // The table is released before Init sees it, so the component is handed a C# object whose
        // Lua reference is gone.
        table.Dispose();
        var behaviour = new SceneObject("Late").AddComponent<LuaBehaviour>();

        behaviour.Init(table, "late");
        fx.Step(2);

        Assert.False(behaviour.CheckValid());
        Assert.True(fx.Logged(LogKind.Warning, "already released:Late"));
        Assert.Empty(fx.Printed);
    }

    private static (Animator Animator, LuaAnimationEvent Events) Animated(string name, AnimatorController controller)
    {
        var obj = new SceneObject(name);
        var animator = obj.AddComponent<Animator>();
        animator.Controller = controller;
        return (animator, obj.AddComponent<LuaAnimationEvent>());
    }

    [Fact]
    public void Clip_events_reach_script_callbacks_on_every_object_that_shares_the_clip()
    {
        using var fx = new ScriptHost();
        fx.Packaged("Main.lua", """
            function Main() end
            function Listen(events, who)
              events:AddAnimEvent(function(text) print(who .. " got '" .. text .. "'") end)
            end
            function AddEvents(events, animator)
              events:AddAnimationEventWithFrame(animator, "Wave", 3, "third frame")
              events:AddAnimationEventWithFrame(animator, "NoSuchClip", 1, "never")
              events:AddAnimationCompleteEvent(animator, "Wave", nil)
            end
            """);
        fx.Start();
        var wave = new AnimationClip("Wave", 30f, 0.2f);
        var shared = new AnimatorController { Clips = { wave, new AnimationClip("Idle", 30f, 1f) } };
        var (first, firstEvents) = Animated("First", shared);
        // The second controller is a separate object but holds the same clip instance, so events
        // added through the first animator are also met by the second.
        var (second, secondEvents) = Animated("Second", new AnimatorController { Clips = { wave } });
        using var listen = LuaHost.GetMainState(World.Running)!.GetFunction("Listen")!;
        listen.Call(firstEvents, "first");
        listen.Call(secondEvents, "second");
        using var add = LuaHost.GetMainState(World.Running)!.GetFunction("AddEvents")!;
        add.Call(firstEvents, first);

        // The two events are the frame event and the completion event; the call naming NoSuchClip
        // adds none. Frame 3 of a 30 frames per second clip falls at 3 / 30 = 0.1 seconds.
        Assert.Equal(2, wave.Events.Count);
        Assert.Equal(0.1f, wave.Events[0].Time, 5);
        second.Play("Wave");
        fx.Step(8);
        // Only the second animator plays, so only its listener prints, although the events were
        // added through the first. The completion event was added with nil and arrives as empty
        // text.
        Assert.Equal(["second got 'third frame'", "second got ''"], fx.Printed);

        firstEvents.ClearClipEvents(first, "Wave");
        Assert.Empty(wave.Events);
        first.Play("Wave");
        fx.Step(8);
        // The count stays at the two earlier lines, so playing the cleared clip reached no
        // listener.
        Assert.Equal(2, fx.Printed.Length);
    }

    [Fact]
    public void A_script_removes_one_listener_by_its_function_and_clearing_drops_listeners_and_clip_events()
    {
        using var fx = new ScriptHost();
        fx.Packaged("Main.lua", """
            function Main() end
            function Wire(events)
              local function a(text) print("a " .. text) end
              local function b(text) print("b " .. text) end
              events:AddAnimEvent(a)
              events:AddAnimEvent(b)
              events:AnimEventHandler("one")
              events:RemoveAnimEvent(a)
              events:AnimEventHandler("two")
              events:ClearAnimEvent()
              events:AnimEventHandler("three")
            end
            """);
        fx.Start();
        var wave = new AnimationClip("Wave", 30f, 0.2f);
        var idle = new AnimationClip("Idle", 30f, 1f);
        var (animator, events) = Animated("Dancer", new AnimatorController { Clips = { wave, idle } });
        using var wire = LuaHost.GetMainState(World.Running)!.GetFunction("Wire")!;
        wire.Call(events);
        // "one" reaches both listeners in the order they were added, "two" only b, and "three"
        // none. Removing a works only if the function passed the second time is matched to the
        // listener made from it the first time.
        Assert.Equal(["a one", "b one", "b two"], fx.Printed);

        events.AddAnimationEvent(animator, "Wave", 0.1f, "w");
        events.AddAnimationEvent(animator, "Idle", 0.5f, "i");
        events.ClearClipEventsWithClip(idle);
        Assert.Single(wave.Events);
        Assert.Empty(idle.Events);
        // Idle was just emptied, so it gets an event again; otherwise clearing all clips would be
        // tested on Wave alone.
        events.AddAnimationEvent(animator, "Idle", 0.5f, "i");
        events.ClearAllClipsEvents(animator);
        Assert.Empty(wave.Events);
        Assert.Empty(idle.Events);
    }
}
