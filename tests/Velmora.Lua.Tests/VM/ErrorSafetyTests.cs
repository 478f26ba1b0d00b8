/*
 * Raises errors at various depths and checks how they arrive: as false plus a message from pcall
 * or coroutine.resume in a script, and as LuaScriptException in the host. Gadget.Fail supplies
 * host exceptions and Gadget.CallBack runs a script function from inside a host call, so nesting
 * the two gives the mixed call stacks. The last test repeats such failures under garbage
 * collection and compares the number of held objects before and after.
 */
namespace Velmora.Lua.Tests;

/// <summary>Errors crossing the host/script boundary in both directions never unwind through host frames.</summary>
public class ErrorSafetyTests : IDisposable
{
    private readonly LuaVM _vm = new();

    public ErrorSafetyTests() => _vm.Binding.RegisterType(typeof(Gadget), "Velmora");

    public void Dispose() => _vm.Dispose();

    [Fact]
    public void Error_inside_a_host_function_reaches_the_script_and_then_the_host()
    {
        // The script sees the exception's type name and message as ordinary error text.
        object?[] caught = _vm.DoString("local ok, message = pcall(function() Velmora.Gadget.New():Fail('host said no') end) return ok, message");
        Assert.Equal(false, caught[0]);
        Assert.Contains("InvalidOperationException: host said no", (string)caught[1]!);

        // The chunk name is passed so that the traceback can be checked for "failing.lua:1".
        _vm.DoString("function failing() Velmora.Gadget.New():Fail('from host') end", "failing.lua");
        var error = Assert.Throws<LuaScriptException>(() => _vm.GetFunction("failing")!.Call());
        Assert.Contains("from host", error.Message);
        // The host exception survives its passage through the script as the inner exception, so
        // callers can still tell its type.
        Assert.IsType<InvalidOperationException>(error.InnerException);
        Assert.Contains("failing.lua:1", error.LuaTraceback);
    }

    [Fact]
    public void Error_inside_a_script_called_from_a_host_function()
    {
        // The error passes through host, script, host and script again: Call runs outer, which
        // runs CallBack, which runs the failing function. The call to error is on the chunk's
        // second line, hence "nested.lua:2".
        _vm.DoString("""
            function outer()
              Velmora.Gadget.New():CallBack(function() error('deep script error') end)
            end
            """, "nested.lua");
        var error = Assert.Throws<LuaScriptException>(() => _vm.GetFunction("outer")!.Call());
        Assert.Contains("nested.lua:2: deep script error", error.Message);

        object?[] caught = _vm.DoString("return pcall(outer)");
        Assert.Equal(false, caught[0]);
        Assert.Contains("deep script error", (string)caught[1]!);
        // A plain chunk after both failures shows that the VM still works.
        Assert.Equal(5.0, _vm.DoString("return 2 + 3")[0]);
    }

    [Fact]
    public void Host_functions_work_and_fail_inside_coroutines()
    {
        // The first resume passes 4, and the coroutine yields the text from Describe(4). The
        // second resume makes b 'second', and the callback's error must end this coroutine, with
        // resume returning false, and not escape to the main script.
        object?[] results = _vm.DoString("""
            local co = coroutine.create(function(a)
              local g = Velmora.Gadget.New('co')
              local b = coroutine.yield(g:Describe(a))
              g:CallBack(function() error('inside ' .. b) end)
            end)
            local _, first = coroutine.resume(co, 4)
            local ok, message = coroutine.resume(co, 'second')
            return first, ok, message
            """);
        Assert.Equal("number 4", results[0]);
        Assert.Equal(false, results[1]);
        Assert.Contains("inside second", (string)results[2]!);
    }

    [Fact]
    public void Errors_under_forced_garbage_collections_leave_nothing_behind()
    {
        // Collects first so that the baseline excludes objects already due for release.
        _vm.CollectGarbage();
        int held = _vm.HeldObjectCount;
        // The collection runs while the host's CallBack is still on the call stack, and the host
        // exception is then thrown from inside that callback. All 300 passes must fail, and every
        // gadget made on the way is garbage afterwards.
        _vm.DoString("""
            failures = 0
            for i = 1, 300 do
              local g = Velmora.Gadget.New('n' .. i)
              local ok = pcall(function()
                g:CallBack(function()
                  collectgarbage('collect')
                  local tmp = Velmora.Gadget.New('tmp')
                  tmp:Fail('boom ' .. i)
                end)
              end)
              if not ok then failures = failures + 1 end
            end
            """);
        // The same failure, now reaching the host as an exception in every round. CollectReleased
        // comes after the finalizers so that what they let go can be picked up.
        for (int i = 0; i < 50; i++)
        {
            Assert.Throws<LuaScriptException>(() => _vm.DoString("collectgarbage('collect') Velmora.Gadget.New():Fail('x')"));
            GC.Collect();
            GC.WaitForPendingFinalizers();
            _vm.CollectReleased();
        }
        Assert.Equal(300.0, _vm.GetGlobal("failures"));
        _vm.CollectGarbage();
        _vm.CollectGarbage();
        // The globals left behind hold no host object, so the count must return to the baseline; a
        // higher one would mean that a failed call kept a gadget alive.
        Assert.Equal(held, _vm.HeldObjectCount);
    }
}
