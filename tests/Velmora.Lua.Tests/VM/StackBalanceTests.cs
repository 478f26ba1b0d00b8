/*
 * Compares lua_gettop before and after calls that must throw ObjectDisposedException because a
 * handle was released. A value left behind by a refused call would raise the top, and repeated
 * failures would slowly fill the Lua stack. Handles are made and released first, then the top is
 * read, so only the refused calls can move it.
 */
using static Velmora.Lua.Native.LuaApi;

namespace Velmora.Lua.Tests;

/// <summary>A call that fails before it reaches the script leaves the VM's stack as it found it.</summary>
public unsafe class StackBalanceTests : IDisposable
{
    private readonly LuaVM _vm = new();

    public StackBalanceTests() => _vm.Binding.RegisterType(typeof(Gadget), "Velmora");

    public void Dispose() => _vm.Dispose();

    private int Top => lua_gettop(_vm.State);

    [Fact]
    public void Calls_refused_on_released_handles_leave_the_stack_alone()
    {
        _vm.DoString("function f(...) return ... end t = {}");
        using LuaFunction f = _vm.GetFunction("f")!;
        using LuaTable t = _vm.GetTable("t")!;
        // A second handle to the same global: releasing it must leave f usable, since later cases
        // call f with the released one as an argument.
        LuaFunction released = _vm.GetFunction("f")!;
        released.Dispose();
        LuaTable releasedTable = _vm.GetTable("t")!;
        releasedTable.Dispose();
        int top = Top;

        Action[] refused =
        [
            () => released.Call(),
            () => released.Call(1),
            () => released.Call(1, 2),
            () => released.Call(1, 2, 3),
            () => released.Call(new object?[] { 1 }),
            () => released.Invoke(1),
            () => released.Invoke<int, int>(1),
            () => f.Call(new object?[] { 1, released }),
            () => f.Call<LuaFunction>(released),
            () => f.Call<int, LuaTable>(1, releasedTable),
            () => f.Call<int, int, LuaTable>(1, 2, releasedTable),
            () => f.Invoke(1, releasedTable),
            () => f.Invoke<LuaFunction, int>(released),
            () => t.Set("x", released),
        ];
        foreach (Action call in refused)
        {
            Assert.Throws<ObjectDisposedException>(call);
            // Compared after each call, so a leak shows at the call that caused it and cannot be
            // cancelled by a later one.
            Assert.Equal(top, Top);
        }
    }

    [Fact]
    public void Delegate_called_with_a_released_handle_leaves_the_stack_alone()
    {
        _vm.DoString("function f(v) end");
        var callback = (Action<LuaTable>)_vm.Marshal.Delegates.Get(_vm.State, PushGlobal("f"), typeof(Action<LuaTable>));
        // The delegate must not depend on this stack slot, which was needed only while Get read
        // the function.
        Pop(_vm.State, 1);
        LuaTable released = _vm.GetTable("_G")!;
        released.Dispose();
        int top = Top;
        Assert.Throws<ObjectDisposedException>(() => callback(released));
        Assert.Equal(top, Top);
    }

    /// <summary>
    /// Leaves the value on the stack and returns its absolute index; the caller must pop it.
    /// </summary>
    private int PushGlobal(string name)
    {
        RawGetField(_vm.State, GlobalsIndex, name);
        return lua_gettop(_vm.State);
    }
}
