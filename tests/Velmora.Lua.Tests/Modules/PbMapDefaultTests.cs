using static Velmora.Lua.Native.LuaApi;

namespace Velmora.Lua.Tests;

/// <summary>A map entry whose value is left out decodes to the value's default, or to 0 for an enum
/// the schema does not hold.</summary>
public unsafe class PbMapDefaultTests : IDisposable
{
    private readonly LuaVM _vm = new();
    private readonly Protoc _protoc = new(("palette.proto", """
        syntax = "proto3";
        package paint;
        enum Color { RED = 0; GREEN = 1; }
        message Palette { map<string, Color> colors = 1; int32 size = 2; }
        """));

    public PbMapDefaultTests()
    {
        _vm.OpenModules(openSocket: false);
        _vm.SetGlobal("schema", _protoc.DescriptorSet);
        _vm.DoString("pb = require 'pb' assert(pb.load(schema))");
    }

    public void Dispose()
    {
        _vm.Dispose();
        _protoc.Dispose();
    }

    [Fact]
    public void An_entry_without_its_enum_value_keeps_the_stack_when_the_enum_is_not_loaded()
    {
        int top = lua_gettop(_vm.State);
        // colors = { a = <left out> }, size = 5
        object?[] results = _vm.DoString("""
            local data = '\10\3\10\1\97' .. '\16\5'
            local before = pb.decode('paint.Palette', data)
            pb.clear('paint.Color')
            local after = pb.decode('paint.Palette', data)
            return before.colors.a, before.size, after.colors.a, after.size
            """);
        Assert.Equal(new object?[] { "RED", 5.0, 0.0, 5.0 }, results);
        Assert.Equal(top, lua_gettop(_vm.State));
    }
}
