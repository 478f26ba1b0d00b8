/*
 * Checks the handles that host code holds on Lua functions and tables: lookup by name, calls,
 * equality, table access and release. A handle keeps its Lua value alive until it is released. A
 * release made on another thread or by finalization takes effect when CollectReleased runs on the
 * VM's thread, after which Lua's own collector can free the value. The release cases watch this
 * through a weak table, whose entry vanishes once nothing else refers to the value.
 */
namespace Velmora.Lua.Tests;

public class HandleTests : IDisposable
{
    private readonly LuaVM _vm = new();

    public void Dispose() => _vm.Dispose();

    [Fact]
    public void Functions_are_found_by_name_and_called_with_typed_arguments()
    {
        _vm.DoString("beat = { total = 0 } function beat.add(self, a, b) self.total = self.total + a + b return self.total, 'done' end");
        using LuaTable beat = _vm.GetTable("beat")!;
        using LuaFunction add = _vm.GetFunction("beat.add")!;
        Assert.Equal("beat.add", add.Name);
        // The total builds up over three calls: 1.5 + 2 gives 3.5, 1 + 1 makes it 5.5, and 3 + 3
        // makes it 11.5. Invoke returns both Lua results, with the number as a double.
        add.Call(beat, 1.5f, 2);
        add.Call<LuaTable, double, int>(beat, 1, 1);
        Assert.Equal(new object?[] { 11.5, "done" }, add.Invoke(beat, 3, 3));
        Assert.Equal(11.5, beat.RawGet("total"));
        _vm.DoString("function twice(v) return v * 2 end");
        Assert.Equal(8, _vm.GetFunction("twice")!.Invoke<int, int>(4));
        // A missing field, a missing path and a value of the wrong kind all give null instead of
        // an exception.
        Assert.Null(_vm.GetFunction("beat.missing"));
        Assert.Null(_vm.GetFunction("nothing.at.all"));
        Assert.Null(_vm.GetTable("beat.add"));
    }

    [Fact]
    public void Handles_to_the_same_function_or_table_are_equal()
    {
        _vm.DoString("function f() end t = {} t2 = t g = f");
        Assert.Equal(_vm.GetFunction("f"), _vm.GetFunction("g"));
        Assert.Equal(_vm.GetTable("t"), _vm.GetTable("t2"));
        Assert.Equal(_vm.GetTable("t")!.GetHashCode(), _vm.GetTable("t2")!.GetHashCode());
        Assert.NotEqual<LuaTableRef?>(_vm.GetTable("t"), (LuaTable)_vm.DoString("return {}")[0]!);
    }

    [Fact]
    public void Table_get_and_set_go_through_metamethods_and_raw_get_does_not()
    {
        _vm.DoString("""
            log = {}
            proxy = setmetatable({}, {
              __index = function(_, k) return 'meta ' .. k end,
              __newindex = function(t, k, v) rawset(t, k, v .. '!') end })
            broken = setmetatable({}, { __index = function() error('index failed') end })
            """);
        using LuaTable proxy = _vm.GetTable("proxy")!;
        Assert.Equal("meta x", proxy.Get("x"));
        Assert.Null(proxy.RawGet("x"));
        proxy.Set("y", "set");
        // The "!" proves that Set went through __newindex, which stored the changed value with
        // rawset.
        Assert.Equal("set!", proxy.RawGet("y"));
        using LuaTable broken = _vm.GetTable("broken")!;
        var error = Assert.Throws<LuaScriptException>(() => broken.Get("z"));
        Assert.Contains("index failed", error.Message);
        // The VM must stay usable after an error raised inside a metamethod.
        Assert.Equal(3.0, _vm.DoString("return 1 + 2")[0]);
    }

    [Fact]
    public void Handles_released_from_another_thread_are_freed_by_the_collection_step()
    {
        _vm.DoString("weak = setmetatable({}, { __mode = 'v' }) weak[1] = function() end target = weak[1]");
        LuaFunction handle = _vm.GetFunction("target")!;
        _vm.DoString("target = nil collectgarbage('collect')");
        // The global is gone, so the handle is now what keeps the function in the weak table.
        Assert.Equal(true, _vm.DoString("return weak[1] ~= nil")[0]);

        var worker = new Thread(handle.Dispose);
        worker.Start();
        worker.Join();
        _vm.DoString("collectgarbage('collect')");
        // Dispose on the worker has not yet dropped the Lua reference, so a full collection leaves
        // the entry in place.
        Assert.Equal(true, _vm.DoString("return weak[1] ~= nil")[0]);

        _vm.CollectReleased();
        _vm.DoString("collectgarbage('collect')");
        Assert.Equal(true, _vm.DoString("return weak[1] == nil")[0]);
    }

    [Fact]
    public void Handles_dropped_without_release_are_freed_after_finalization()
    {
        _vm.DoString("weak = setmetatable({}, { __mode = 'v' }) weak[1] = {} target = weak[1]");
        // The handle is created in a separate method so that no local of this test keeps it
        // reachable during the collection.
        DropHandle();
        _vm.DoString("target = nil");
        // The order matters: the .NET collector finds the handle, its finalizer runs,
        // CollectReleased drops the Lua reference, and then Lua can collect the table.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        _vm.CollectReleased();
        _vm.DoString("collectgarbage('collect')");
        Assert.Equal(true, _vm.DoString("return weak[1] == nil")[0]);
    }

    private void DropHandle() => _ = _vm.GetTable("target")!;

    [Fact]
    public void Use_from_another_thread_is_refused()
    {
        Exception? error = null;
        // The exception is caught inside the worker, since one that escapes a thread would end the
        // process. Join guarantees that error is set before it is read.
        var worker = new Thread(() => error = Record(() => _vm.DoString("return 1")));
        worker.Start();
        worker.Join();
        Assert.IsType<InvalidOperationException>(error);
    }

    private static Exception? Record(Action action)
    {
        try
        {
            action();
            return null;
        }
        catch (Exception e)
        {
            return e;
        }
    }
}
