/*
 * Covers the basic contract of running chunks: Lua results become host values, while runtime and
 * syntax errors become LuaScriptException. Chunk names passed to DoString reappear in the
 * messages, which is how the tests check positions.
 */
namespace Velmora.Lua.Tests;

public class VmTests : IDisposable
{
    private readonly LuaVM _vm = new();

    public void Dispose() => _vm.Dispose();

    [Fact]
    public void Chunk_results_come_back_as_host_values()
    {
        object?[] results = _vm.DoString("return 1.5, 'text', true, nil, {}, function() end");
        Assert.Equal(1.5, results[0]);
        Assert.Equal("text", results[1]);
        Assert.Equal(true, results[2]);
        Assert.Null(results[3]);
        Assert.IsType<LuaTable>(results[4]);
        Assert.IsType<LuaFunction>(results[5]);
    }

    [Fact]
    public void Script_error_carries_message_and_traceback()
    {
        _vm.DoString("function inner() error('broken here') end function outer() inner() end", "errors.lua");
        using LuaFunction outer = _vm.GetFunction("outer")!;
        var error = Assert.Throws<LuaScriptException>(() => outer.Call());
        Assert.Contains("errors.lua:1: broken here", error.Message);
        Assert.Contains("inner", error.LuaTraceback);
        Assert.Contains("errors.lua:1", error.LuaTraceback);
    }

    [Fact]
    public void Syntax_error_is_a_script_exception()
    {
        var error = Assert.Throws<LuaScriptException>(() => _vm.DoString("local = 1", "bad.lua"));
        Assert.Contains("bad.lua:1:", error.Message);
    }
}
