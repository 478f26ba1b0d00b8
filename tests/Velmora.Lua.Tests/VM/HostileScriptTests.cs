/*
 * Runs scripts that fail in awkward places and checks that the host gets a LuaScriptException, or
 * an error value in Lua, and a VM that still works. Two tests make finalisers raise, during
 * explicit collections and during collections set off by ordinary calls. The third bounces between
 * host and script until the nesting limit stops it. They finish by evaluating 2 + 3, which would
 * fail if the earlier error had left the VM unusable.
 */
namespace Velmora.Lua.Tests;

/// <summary>Scripts written to bring the host down: raising finalisers and unbounded re-entry.</summary>
public class HostileScriptTests : IDisposable
{
    private readonly LuaVM _vm = new();

    public HostileScriptTests() => _vm.Binding.RegisterType(typeof(Gadget), "Velmora");

    public void Dispose() => _vm.Dispose();

    [Fact]
    public void A_finaliser_that_raises_comes_back_as_a_script_error_from_every_collector_step()
    {
        // newproxy(true) creates a userdata with its own metatable, whose __gc runs once the proxy
        // is unreachable; clearing p makes it so.
        const string leak = """
            local p = newproxy(true)
            getmetatable(p).__gc = function() error('finaliser failed') end
            p = nil
            """;
        _vm.DoString(leak);
        var error = Assert.Throws<LuaScriptException>(_vm.CollectGarbage);
        Assert.Contains("finaliser failed", error.Message);

        _vm.DoString(leak);
        // The dropped tables give the collector more to work through. One step may cover only part
        // of a cycle, so the loop below keeps stepping until the error appears, with 10,000 as its
        // bound.
        _vm.DoString("for i = 1, 2000 do local t = { i } end");
        LuaScriptException? stepped = null;
        for (int i = 0; i < 10_000 && stepped is null; i++)
        {
            try
            {
                _vm.StepGarbageCollector();
            }
            catch (LuaScriptException e)
            {
                stepped = e;
            }
        }
        Assert.NotNull(stepped);
        Assert.Contains("finaliser failed", stepped.Message);
        Assert.False(_vm.IsRunningScript);
        Assert.Equal(5.0, _vm.DoString("return 2 + 3")[0]);
    }

    [Fact]
    public void Raising_finalisers_met_by_collections_between_host_calls_are_reported_at_the_next_step()
    {
        // Each call leaves 50 raising proxies and thousands of short-lived objects, so collections
        // can start during ordinary allocation and not just in the explicit step.
        _vm.DoString("""
            function churn()
              for i = 1, 50 do
                local p = newproxy(true)
                getmetatable(p).__gc = function() error("finaliser failed") end
              end
              local garbage = {}
              for i = 1, 2000 do garbage[i] = { tostring(i) } end
            end
            """);
        using var churn = _vm.GetFunction("churn")!;
        var reported = new List<string>();
        for (int frame = 0; frame < 60; frame++)
        {
            // The text differs in each frame, so passing it makes a new Lua string, an allocation
            // outside the script's own code.
            churn.Call("an argument that is a string " + frame);
            try
            {
                _vm.StepGarbageCollector();
            }
            catch (LuaScriptException e)
            {
                reported.Add(e.Message);
            }
        }
        // Nothing catches here, so an error still pending after the last step would fail the test.
        _vm.CollectGarbage();

        Assert.NotEmpty(reported);
        Assert.All(reported, m => Assert.Contains("finaliser failed", m));
        Assert.Equal(5.0, _vm.DoString("return 2 + 3")[0]);
    }

    /// <summary>
    /// Both variants re-enter through the host, one inside a coroutine and one inside pcall. Level
    /// 0 in error(e, 0) adds no position, so the message climbs through the levels unchanged.
    /// </summary>
    [Theory]
    [InlineData("coroutine", "local co = coroutine.create(function() g:CallBack(again) end) local ok, e = coroutine.resume(co) if not ok then error(e, 0) end")]
    [InlineData("pcall", "local ok, e = pcall(function() g:CallBack(again) end) if not ok then error(e, 0) end")]
    public void Host_to_script_re_entry_past_the_limit_raises_a_script_error(string kind, string reEnter)
    {
        object?[] results = _vm.DoString($$"""
            local g = Velmora.Gadget.New()
            depth = 0
            function again()
              depth = depth + 1
              {{reEnter}}
            end
            local ok, message = pcall(again)
            return ok, message, depth
            """, kind);
        Assert.Equal(false, results[0]);
        Assert.Contains("host call nesting too deep", (string)results[1]!);
        // depth counts entries into again, so it shows that the limit, and not some earlier
        // failure, ended the recursion; two either way are tolerated.
        Assert.InRange((double)results[2]!, LuaVM.MaxCallDepth - 2, LuaVM.MaxCallDepth + 2);
        Assert.False(_vm.IsRunningScript);
        Assert.Equal(5.0, _vm.DoString("return 2 + 3")[0]);
    }
}
