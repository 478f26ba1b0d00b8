/*
 * Checks that pb reads proto2 default values from a real descriptor set when they are infinite,
 * NaN or at the limits of their integer type. protoc compiles the small schema for each test case,
 * a new VM loads it, and a shared Lua helper turns the seven fields into values that can be
 * compared.
 */
namespace Velmora.Lua.Tests;

/// <summary>proto2 defaults in the form protoc writes them into a descriptor set.</summary>
public class PbProtocDefaultTests : IDisposable
{
    private readonly LuaVM _vm = new();
    private readonly Protoc _protoc = new(("limits.proto", """
        syntax = "proto2";
        package edge;
        message Limits {
          optional double up = 1 [default = inf];
          optional double down = 2 [default = -inf];
          optional float none = 3 [default = nan];
          optional uint64 big = 4 [default = 18446744073709551615];
          optional fixed64 fixed = 5 [default = 18446744073709551615];
          optional int64 low = 6 [default = -9223372036854775808];
          optional uint32 top = 7 [default = 4294967295];
        }
        """));

    public PbProtocDefaultTests()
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

    /// <summary>
    /// NaN is the value that differs from itself, so t.none ~= t.none is true exactly when the
    /// default was read as NaN.
    /// </summary>
    private const string Read = """
        local function values(t) return t.up == math.huge, t.down == -math.huge, t.none ~= t.none, t.big, t.fixed, t.low, t.top end
        """;

    /// <summary>
    /// The second source is wrapped in a function so that the option is set before decode runs
    /// within a single expression.
    /// </summary>
    [Theory]
    [InlineData("pb.defaults('edge.Limits')")]
    [InlineData("(function() pb.option('use_default_values') return pb.decode('edge.Limits', '') end)()")]
    public void Non_finite_and_full_range_defaults_are_read(string source)
    {
        object?[] number = _vm.DoString(Read + $"\nreturn values({source})");
        // The unsigned maximum has all 64 bits set and reads as -1 in number mode. The lowest
        // int64, -2^63, is a power of two, so a double holds it exactly.
        Assert.Equal(new object?[] { true, true, true, -1.0, -1.0, -9223372036854775808.0, 4294967295.0 }, number);

    }

    [Fact]
    public void Unsigned_defaults_above_the_signed_range_keep_their_value_as_strings()
    {
        object?[] text = _vm.DoString(Read + "\npb.option('int64_as_string') pb.option('use_default_values') return values(pb.decode('edge.Limits', ''))");
        Assert.Equal(new object?[] { true, true, true, "#18446744073709551615", "#18446744073709551615", "#-9223372036854775808", 4294967295.0 }, text);
    }
}
