/*
 * Builds a protobuf schema by hand in which a map's entry type has a key field but no value field,
 * then uses it through the Lua module pb. The constructor loads the schema into a fresh VM, and
 * loading must succeed, since the damage is meant to show only on use. The test then collects the
 * errors of several calls and compares their text.
 */
namespace Velmora.Lua.Tests;

/// <summary>A schema whose map entry lacks its value field fails each encode and decode with the module's own error.</summary>
public sealed class PbDamagedSchemaTests : IDisposable
{
    private readonly LuaVM _vm = new();

    public PbDamagedSchemaTests()
    {
        // The MapEntry option, together with the repeated field of this type below, is what marks
        // m as a map. Only the key, number 1, is added; the value would be number 2.
        var entry = new Google.Protobuf.Reflection.DescriptorProto { Name = "MEntry", Options = new() { MapEntry = true } };
        entry.Field.Add(Field("key", 1, Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type.String));
        var message = new Google.Protobuf.Reflection.DescriptorProto { Name = "M" };
        message.NestedType.Add(entry);
        var map = Field("m", 1, Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type.Message);
        map.Label = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Label.Repeated;
        map.TypeName = ".d.M.MEntry";
        message.Field.Add(map);
        var file = new Google.Protobuf.Reflection.FileDescriptorProto { Name = "d.proto", Package = "d", Syntax = "proto3" };
        file.MessageType.Add(message);
        var set = new Google.Protobuf.Reflection.FileDescriptorSet();
        set.File.Add(file);
        _vm.OpenModules(openSocket: false);
        _vm.SetGlobal("schema", Google.Protobuf.MessageExtensions.ToByteArray(set));
        _vm.DoString("pb = require 'pb' assert(pb.load(schema))");
    }

    private static Google.Protobuf.Reflection.FieldDescriptorProto Field(string name, int number, Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type type) =>
        new() { Name = name, Number = number, Type = type, Label = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Label.Optional };

    public void Dispose() => _vm.Dispose();

    [Fact]
    public void Encode_and_decode_of_the_broken_map_raise_the_modules_error_every_time()
    {
        // Encoding runs three times to show that one failure does not change how the next call
        // fails. The raw string leaves backslashes alone, so Lua itself interprets the escapes.
        object?[] results = _vm.DoString("""
            local errors = {}
            for i = 1, 3 do
              local ok, e = pcall(pb.encode, 'd.M', { m = { a = 'x' } })
              errors[#errors + 1] = tostring(ok) .. ' ' .. tostring(e)
            end
            local ok, e = pcall(pb.decode, 'd.M', '\10\3\10\1\97')
            errors[#errors + 1] = tostring(ok) .. ' ' .. tostring(e)
            return table.concat(errors, '\n')
            """);
        string[] lines = ((string)results[0]!).Split('\n');
        // Three encodes and one decode, one line each.
        Assert.Equal(4, lines.Length);
        Assert.All(lines, line => Assert.Contains("false", line));
        Assert.All(lines, line => Assert.Contains("map entry type '.d.M.MEntry' lacks its key or value field", line));
    }
}
