/*
 * Covers script functions that reach the host as delegates: their identity, results, errors, typed
 * adapters and release. Most tests go through Gadget members, while the shape test places a
 * function on the Lua stack with LuaApi and asks the VM's marshaller for a delegate of a given
 * type. Identity and release are linked through the VM's delegate cache: a live function has to
 * give the same delegate again so that listeners can be removed, yet the cache must be able to
 * empty once the host lets go.
 */
using static Velmora.Lua.Native.LuaApi;

namespace Velmora.Lua.Tests;

public unsafe class DelegateTests : IDisposable
{
    private readonly LuaVM _vm = new();

    public DelegateTests()
    {
        _vm.Binding.RegisterType(typeof(Gadget), "Velmora");
        // Makes System.Action_int and System.Predicate_int available to the adapter test.
        _vm.Binding.RegisterSystemDelegates();
    }

    public void Dispose() => _vm.Dispose();

    [Fact]
    public void The_same_live_function_gives_the_same_delegate_so_removal_works()
    {
        _vm.DoString("""
            g = Velmora.Gadget.New()
            seen = {}
            function listener(v) seen[#seen + 1] = v end
            g:AddListener(listener)
            g:AddListener(function(v) seen[#seen + 1] = -v end)
            g:Fire(4)
            removed = g:RemoveListener(listener)
            g:Fire(5)
            """);
        Assert.Equal(true, _vm.GetGlobal("removed"));
        // Fire(4) reaches both listeners and appends 4 and -4. After listener is removed, Fire(5)
        // reaches just the anonymous one and appends -5.
        Assert.Equal(new object?[] { 4.0, -4.0, -5.0 }, _vm.DoString("return unpack(seen)"));
        Assert.Equal(1.0, _vm.DoString("return g.ListenerCount")[0]);
    }

    [Fact]
    public void Delegates_return_values_and_raise_script_errors_to_the_host()
    {
        _vm.DoString("g = Velmora.Gadget.New() g.Transform = function(v) return v * 3 end");
        var gadget = (Gadget)_vm.GetGlobal("g")!;
        Assert.Equal(21, gadget.ApplyTransform(7));
        // Reading the delegate property back gives the script a callable function, not a userdata
        // wrapping the delegate.
        Assert.Equal(true, _vm.DoString("return type(g.Transform) == 'function'")[0]);

        _vm.DoString("g.Transform = function(v) error('no transform for ' .. v) end");
        // The host makes this call itself with no script running around it, so the script's error
        // must surface as an exception from ApplyTransform.
        var error = Assert.Throws<LuaScriptException>(() => gadget.ApplyTransform(2));
        Assert.Contains("no transform for 2", error.Message);
    }

    [Fact]
    public void System_adapters_wrap_script_functions()
    {
        // The listener is added through the adapter but removed with the bare function f. That
        // works only if both lead to the same delegate, so same must be true.
        _vm.DoString("""
            g = Velmora.Gadget.New()
            total = 0
            f = function(v) total = total + v end
            adapter = System.Action_int(f)
            g:AddListener(adapter)
            g:Fire(2)
            same = g:RemoveListener(f)
            """);
        Assert.Equal(2.0, _vm.GetGlobal("total"));
        Assert.Equal(true, _vm.GetGlobal("same"));
        // An adapter's delegate crosses back into the script as the function it was made from.
        Assert.Equal(new object?[] { true, false }, _vm.DoString("local p = System.Predicate_int(function(v) return v > 2 end) return p(3), p(1)"));
        var error = Assert.Throws<LuaScriptException>(() => _vm.DoString("System.Action_int(5)"));
        Assert.Contains("bad argument #1 to 'Action_int' (function expected, got number)", error.Message);
    }

    /// <summary>
    /// A custom delegate type, so the shapes below are not limited to the Action and Func families.
    /// </summary>
    public delegate int Sum3(int a, int b, int c);

    /// <summary>
    /// The number beside each type is its parameter count, from which the test builds the arguments
    /// and the expected sum.
    /// </summary>
    public static TheoryData<Type, int> DelegateShapes => new()
    {
        { typeof(Action), 0 },
        { typeof(Action<int>), 1 },
        { typeof(Action<int, int, int, int>), 4 },
        { typeof(Func<int>), 0 },
        { typeof(Sum3), 3 },
        { typeof(Func<int, int, int, int, int>), 4 },
        // Past four parameters the delegate is compiled from an expression.
        { typeof(Action<int, int, int, int, int>), 5 },
        { typeof(Func<int, int, int, int, int, int>), 5 },
    };

    [Theory]
    [MemberData(nameof(DelegateShapes))]
    public void Delegates_of_every_length_pass_their_arguments_and_return_the_result(Type delegateType, int parameters)
    {
        // Starting at 100 makes the result distinctive even with no arguments. Four parameters
        // give 100 + 1 + 2 + 3 + 4 = 110. The global last records the sum so that delegates
        // returning void can be checked too.
        _vm.DoString("function sum(...) local s = 100 for _, v in ipairs({...}) do s = s + v end last = s return s end");
        RawGetField(_vm.State, GlobalsIndex, "sum");
        var made = _vm.Marshal.Delegates.Get(_vm.State, -1, delegateType);
        // The function leaves the stack before the delegate is invoked, so the delegate cannot
        // rely on that slot. The height is taken after this pop, and the final assertion compares
        // with it to show that the call left the stack balanced.
        Pop(_vm.State, 1);
        int top = lua_gettop(_vm.State);
        object?[] arguments = [.. Enumerable.Range(1, parameters).Cast<object?>()];
        int expected = 100 + Enumerable.Range(1, parameters).Sum();
        object? result = made.DynamicInvoke(arguments);
        Assert.Equal((double)expected, _vm.GetGlobal("last"));
        // DynamicInvoke returns null for a void delegate. Otherwise the result is an int,
        // converted to the delegate's return type, whereas the global above is read as a double.
        Assert.Equal(delegateType.GetMethod("Invoke")!.ReturnType == typeof(void) ? null : expected, result);
        Assert.Equal(top, lua_gettop(_vm.State));
    }

    [Fact]
    public void Pruning_drops_delegates_the_host_no_longer_holds()
    {
        _vm.DoString("g = Velmora.Gadget.New() for i = 1, 10 do g:AddListener(function() end) end");
        FireFromHost();
        _vm.DoString("g = nil");
        // Two collectors depend on each other here: Lua has to drop the gadget before .NET can
        // collect it and the listeners it holds. Several rounds let a release on one side become
        // visible to the other.
        for (int i = 0; i < 3; i++)
        {
            _vm.CollectGarbage();
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        _vm.PruneDelegates();
        Assert.Equal(0, _vm.CachedDelegateCount);
    }

    /// <summary>
    /// Keeps the Gadget reference in a frame that is gone before the collections start. If this
    /// were inlined, the test method's own frame could keep the gadget and its listeners alive, and
    /// the cache would not empty.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private void FireFromHost() => ((Gadget)_vm.GetGlobal("g")!).Fire(0);
}
