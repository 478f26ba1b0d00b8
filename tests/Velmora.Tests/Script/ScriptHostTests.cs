/*
 * Checks the life of the Lua host: start-up, the per-frame beats, shutdown, scene loads, and the
 * routine and coroutine globals. A test writes its script with Packaged, boots with Start and
 * advances frames with Step, then compares Printed, the lines from Lua's print in order, and
 * Logged, the engine log. Packaged has to come before Start, because Main.lua runs during Start.
 * The running host is reached through LuaHost.Of and GetMainState, so a null from them is how the
 * tests see that it has gone.
 */
using Velmora.Engine;

namespace Velmora.Tests.Script;

public sealed class ScriptHostTests
{
    /// <summary>
    /// The second Start must change nothing: running the file again would print both words twice,
    /// and a second host object would give Assert.Single two LuaClient roots.
    /// </summary>
    [Fact]
    public void Start_up_runs_Main_once_for_two_Init_calls_on_one_kept_LuaClient_object()
    {
        using var fx = new ScriptHost();
        fx.Packaged("Main.lua", "print('file') function Main() print('Main') end");
        fx.Start();
        fx.Start();

        Assert.Equal(["file", "Main"], fx.Printed);
        var client = Assert.Single(fx.Host.World.Roots, r => r.Name == "LuaClient");
        Assert.True(client.KeptAcrossSceneLoads);
        Assert.Same(client.GetComponent<LuaHost>(), LuaHost.Of(World.Running));
        Assert.NotNull(LuaHost.GetMainState(World.Running));
        Assert.NotNull(LuaHost.Of(World.Running)!.GetLooper());
        // Main.lua defines no Answer, so CallFunction returns null and the 42.0 is the test's own
        // fallback; the logged error checked next confirms that the function was looked up and not
        // found.
        Assert.Equal(42.0, Assert.Single(fx.Manager.CallFunction("Answer") ?? [42.0]));
        Assert.True(fx.Logged(LogKind.Error, "Lua function Answer not exists"));
    }

    [Fact]
    public void Beats_get_frame_times_in_order_and_an_error_in_one_frame_does_not_stop_the_next()
    {
        using var fx = new ScriptHost();
        fx.Packaged("Main.lua", """
            local frames = 0
            function Main()
              UpdateBeat:Add(function(dt, unscaled)
                frames = frames + 1
                print(string.format("update %d %.4f %.4f", frames, dt, unscaled))
                if frames == 2 then error("boom in frame two") end
              end)
              LateUpdateBeat:Add(function(self) print("late " .. self.name) end, { name = "t" })
              FixedUpdateBeat:Add(function(dt) end)
            end
            """);
        fx.Start();
        fx.Step(3);

        // Frame two prints before it raises, so its update line is still there. What the list
        // proves is that the late beat of that frame and the update of frame three still follow.
        // The late handler gets its name from the table given as the second argument of Add, which
        // comes back as self.
        Assert.Equal(
        [
            "update 1 0.0333 0.0333", "late t",
            "update 2 0.0333 0.0333", "late t",
            "update 3 0.0333 0.0333", "late t",
        ], fx.Printed);
        Assert.True(fx.Logged(LogKind.Exception, "boom in frame two"));
    }

    /// <summary>
    /// Fifty userdata with a raising __gc and 2,000 dead tables per frame give the collector steady
    /// work, so failing finalisers are met while the 60 frames run. The counter printed at 20, 40
    /// and 60 shows that the beats kept going.
    /// </summary>
    [Fact]
    public void A_raising_finaliser_met_by_the_frame_collector_step_is_logged_and_the_frames_go_on()
    {
        using var fx = new ScriptHost();
        fx.Packaged("Main.lua", """
            local frames = 0
            function Main()
              UpdateBeat:Add(function()
                frames = frames + 1
                for i = 1, 50 do
                  local p = newproxy(true)
                  getmetatable(p).__gc = function() error("finaliser failed") end
                end
                local garbage = {}
                for i = 1, 2000 do garbage[i] = { i } end
              end)
              LateUpdateBeat:Add(function() if frames % 20 == 0 then print("frame " .. frames) end end)
            end
            """);
        fx.Start();
        fx.Step(60);

        Assert.Equal(["frame 20", "frame 40", "frame 60"], fx.Printed);
        Assert.True(fx.Logged(LogKind.Exception, "finaliser failed"));
    }

    [Fact]
    public void Handles_released_off_the_main_thread_are_freed_even_while_a_beat_fails_every_frame()
    {
        using var fx = new ScriptHost();
        fx.Packaged("Main.lua", """
            function Main()
              weak = setmetatable({}, { __mode = "v" })
              weak[1] = {}
              target = weak[1]
              UpdateBeat:Add(function() error("update fails") end)
              LateUpdateBeat:Add(function() error("late fails") end)
            end
            """);
        fx.Start();
        var vm = LuaHost.GetMainState(World.Running)!;
        // Once the global is cleared this handle is the only strong reference to the table,
        // because weak[1] does not keep it alive. The table can be collected only after the VM has
        // let go of the handle's reference.
        var handle = vm.GetTable("target")!;
        vm.DoString("target = nil");
        var worker = new Thread(handle.Dispose);
        worker.Start();
        // Join makes sure Dispose has returned before the frames run; without it the result would
        // depend on thread timing.
        worker.Join();
        fx.Step(2);
        // A weak entry is cleared only by a collection, so one is forced before weak[1] is read.
        vm.CollectGarbage();

        Assert.Equal(true, vm.DoString("return weak[1] == nil")[0]);
        Assert.True(fx.Logged(LogKind.Exception, "update fails"));
    }

    /// <summary>
    /// Main clears a beat table that start-up had already created, so the driver finds it missing.
    /// Only the driver goes: GetLooper gives null while the VM stays open through the three frames.
    /// </summary>
    [Fact]
    public void Without_the_beat_tables_the_driver_removes_itself_and_the_system_runs_on()
    {
        using var fx = new ScriptHost();
        fx.Packaged("Main.lua", "function Main() LateUpdateBeat = nil end");
        fx.Start();
        fx.Step(3);

        Assert.True(fx.Logged(LogKind.Exception, "Lua table LateUpdateBeat not exists"));
        Assert.Null(LuaHost.Of(World.Running)!.GetLooper());
        Assert.NotNull(LuaHost.GetMainState(World.Running));
    }

    /// <summary>
    /// Three ways to end are stacked here: Stop, a quit request followed by a frame, and disposal
    /// of the host. A single quit line shows that the callback is not repeated by the later ones.
    /// </summary>
    [Fact]
    public void OnApplicationQuit_runs_once_when_the_host_goes_and_the_application_quits_in_one_frame()
    {
        using var fx = new ScriptHost();
        fx.Packaged("Main.lua", "function Main() end function OnApplicationQuit() print('quit') end");
        fx.Start();
        fx.Manager.Stop();
        fx.Host.World.RequestQuit();
        fx.Step();
        fx.Host.Dispose();

        Assert.Equal(["quit"], fx.Printed);
        Assert.Null(LuaHost.Of(fx.Host.World));
        Assert.Null(LuaHost.GetMainState(fx.Host.World));
    }

    /// <summary>
    /// Lets a script remove the object that carries the VM it is running in. The teardown is
    /// therefore nested in the script's own call, with Lua frames still on the stack.
    /// </summary>
    public static class HostObjectKiller
    {
        public static void DestroyLuaClient() => World.Running.Find("LuaClient")!.DestroyNow();
    }

    [Fact]
    public void A_script_that_destroys_the_host_object_runs_to_its_end_before_the_VM_closes()
    {
        using var fx = new ScriptHost();
        fx.Packaged("Main.lua", "function Main() end function OnApplicationQuit() print('quit') end");
        fx.Start();
        var vm = LuaHost.GetMainState(World.Running)!;
        // Registration makes the nested class reachable from scripts in this VM by its short name,
        // HostObjectKiller.
        vm.Binding.RegisterType(typeof(HostObjectKiller));

        vm.DoString("HostObjectKiller.DestroyLuaClient() print('after')", "killer");

        // The order matters: quit is printed while DestroyNow is still running, and after once it
        // has returned. The host can no longer be found here, yet the VM had to stay open until
        // the chunk ended.
        Assert.Equal(["quit", "after"], fx.Printed);
        Assert.Null(LuaHost.Of(World.Running));
        fx.Step();
        Assert.Throws<ObjectDisposedException>(() => vm.DoString("return 1", "closed"));
    }

    /// <summary>
    /// Destroying the host object calls OnApplicationQuit, and here OnApplicationQuit destroys the
    /// host object. The host must therefore count the callback as done before it runs it, or quit
    /// would be printed again.
    /// </summary>
    [Fact]
    public void A_quit_that_destroys_the_host_object_runs_once()
    {
        using var fx = new ScriptHost();
        fx.Packaged("Main.lua", "function Main() end function OnApplicationQuit() print('quit') HostObjectKiller.DestroyLuaClient() end");
        fx.Start();
        LuaHost.GetMainState(World.Running)!.Binding.RegisterType(typeof(HostObjectKiller));

        fx.Host.World.RequestQuit();
        fx.Step();

        Assert.Equal(["quit"], fx.Printed);
        Assert.Null(LuaHost.Of(World.Running));
    }

    [Fact]
    public void Scene_loads_reach_OnLevelWasLoaded_with_the_build_index_but_not_one_defined_inside_Main()
    {
        // The position in this array is the build index, so Load("Second") reports 1 and Load(0)
        // reports 0. The start-up scene reports nothing, as the first expected line is already the
        // load of Second.
        SceneDefinition[] scenes = [new("First", _ => { }), new("Second", _ => { })];
        using (var fx = new ScriptHost(scenes))
        {
            fx.Packaged("Main.lua", "function OnLevelWasLoaded(i) print('loaded ' .. i) end function Main() end");
            fx.Start();
            Scenes.Load("Second");
            fx.Step();
            Scenes.Load(0);
            fx.Step();
            Assert.Equal(["loaded 1", "loaded 0"], fx.Printed);
        }
        using (var fx = new ScriptHost(scenes))
        {
            // Here the function becomes a global only while Main runs, which is too late to be
            // picked up: a scene loads and nothing is printed. A script has to define it at file
            // level.
            fx.Packaged("Main.lua", "function Main() function OnLevelWasLoaded(i) print('late ' .. i) end end");
            fx.Start();
            Scenes.Load(1);
            fx.Step();
            Assert.Empty(fx.Printed);
        }
    }

    /// <summary>
    /// OnApplicationQuit is already a global when the chunk fails on its next statement, so
    /// disposal can still call it, although Main was never defined.
    /// </summary>
    [Fact]
    public void An_error_in_Main_lua_is_raised_and_the_host_still_shuts_down()
    {
        using var fx = new ScriptHost();
        fx.Packaged("Main.lua", "function OnApplicationQuit() print('quit') end error('bad entry file')");
        fx.Start();
        Assert.True(fx.Logged(LogKind.Exception, "bad entry file"));
        fx.Host.Dispose();
        Assert.Equal(["quit"], fx.Printed);
    }

    /// <summary>
    /// A frame lasts about 0.0333 s, so the 0.1 s wait begun in frame 1 ends three frames later, in
    /// frame 4. The end-of-frame wait finishes within that same frame and the fixed step comes in
    /// frame 5. The wrapped function runs once a frame while it returns true: n is 1, 2 and 3 in
    /// frames 5, 6 and 7.
    /// </summary>
    [Fact]
    public void Routine_globals_wait_as_frame_routines_of_the_host_and_can_be_stopped()
    {
        using var fx = new ScriptHost();
        fx.Packaged("Main.lua", """
            local function log(text) print(text .. " @" .. Time.FrameCount) end
            function Main()
              coroutine.wrap(function()
                log("start")
                Yield(nil)
                log("next frame")
                WaitForSeconds(0.1)
                log("after 0.1 s")
                WaitForEndOfFrame()
                log("end of frame")
                WaitForFixedUpdate()
                log("fixed step")
                local n = 0
                Yield(WrapLuaCoroutine(function() n = n + 1 return n < 3 end))
                log("wrapped ran " .. n)
              end)()
              stopped = coroutine.create(function() WaitForSeconds(0.05) print("never") end)
              coroutine.resume(stopped)
              StopCoroutine(stopped)
              local ok, message = pcall(WaitForSeconds, 1)
              print(message)
            end
            """);
        fx.Start();
        fx.Step(12);

        // The pcall message comes second because Main carries on as soon as the first routine
        // yields. Its 20 is a line of the script text above, so adding a line there changes it.
        // The stopped routine's 0.05 s would be over within 12 frames, so the absence of "never"
        // shows that StopCoroutine worked.
        Assert.Equal(
        [
            "start @0", "Main.lua:20: WaitForSeconds must be called inside a coroutine",
            "next frame @1", "after 0.1 s @4", "end of frame @4", "fixed step @5", "wrapped ran 3 @7",
        ], fx.Printed);
    }

    /// <summary>
    /// The first resume yields 1 + 2 = 3. The 7 given to the second becomes x and comes back inside
    /// the raised table, which must stay a table for e.code to work. The select line checks that a
    /// nil between two values is neither dropped nor taken as the end.
    /// </summary>
    [Fact]
    public void Script_coroutines_pass_their_values_yields_and_errors_through_unchanged()
    {
        using var fx = new ScriptHost();
        fx.Packaged("Main.lua", """
            function Main()
              local co = coroutine.create(function(a, b)
                local x = coroutine.yield(a + b)
                error({ code = x })
              end)
              print(coroutine.resume(co, 1, 2))
              local ok, e = coroutine.resume(co, 7)
              print(ok, e.code, coroutine.status(co))
              print(pcall(coroutine.wrap(function() error("inner") end)))
              print(coroutine.wrap(function(...) return select("#", ...), ... end)(1, nil, 3))
              print(pcall(function() coroutine.create(5) end))
            end
            """);
        fx.Start();

        Assert.Equal(
        [
            "true\t3", "false\t7\tdead", "false\tMain.lua:9: inner", "3\t1\tnil\t3",
            "false\tMain.lua:11: bad argument #1 to 'create' (function expected, got number)",
        ], fx.Printed);
    }

    /// <summary>
    /// The limit lies at 200 levels: wraps(200) returns 200 and resumes(201) is refused. On
    /// failure, report prints how often the message holds the expected text, so the 1 shows that it
    /// was not repeated on its way up, and then whether it starts with a script position.
    /// </summary>
    [Fact]
    public void Coroutines_nested_past_the_limit_raise_and_the_vm_goes_on()
    {
        using var fx = new ScriptHost();
        fx.Packaged("Main.lua", """
            local function wraps(n)
              if n == 0 then return 0 end
              return coroutine.wrap(function() return wraps(n - 1) + 1 end)()
            end
            local function resumes(n)
              if n == 0 then return 0 end
              local ok, r = coroutine.resume(coroutine.create(function() return resumes(n - 1) + 1 end))
              if not ok then error(r, 0) end
              return r
            end
            local function report(ok, e)
              print(ok, ok and e or select(2, e:gsub("coroutine nesting too deep", "")), ok or e:match("^Main.lua:%d+: ") ~= nil)
            end
            function Main()
              -- A million levels is far past what the C stack holds.
              report(pcall(wraps, 1000000))
              report(pcall(resumes, 1000000))
              -- Nothing is left counted: a chain of 200 still runs, with a yield across it.
              report(pcall(wraps, 200))
              report(pcall(resumes, 201))
              local co = coroutine.wrap(function() coroutine.yield(wraps(150)) return "done" end)
              print(co(), co())
            end
            """);
        fx.Start();

        Assert.Equal(["false\t1\ttrue", "false\t1\ttrue", "true\t200\ttrue", "false\t1\ttrue", "150\tdone"], fx.Printed);
    }

    /// <summary>
    /// The Lua global still holds the object after Destroy, so IsNil must ask for the object's
    /// state and not just compare with nil. No frame is stepped in between: the change shows as
    /// soon as Destroy has returned.
    /// </summary>
    [Fact]
    public void A_destroyed_scene_object_reads_as_nil_in_scripts()
    {
        using var fx = new ScriptHost();
        fx.Packaged("Main.lua", """
            function Main()
              target = SceneObject.New("Target")
              print(IsNil(target), target.Name)
            end
            function Check() print(IsNil(target)) end
            """);
        fx.Start();
        fx.Host.World.Find("Target")!.Destroy();
        fx.Manager.CallFunction("Check");

        Assert.Equal(["false\tTarget", "true"], fx.Printed);
    }
}
