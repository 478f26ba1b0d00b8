/*
 * Tests the Lua pb module against protoc, which compiles the schemas and produces the reference
 * bytes. The fixture runs protoc once for the class, and each test case then gets its own VM with
 * the schema loaded, so pb options and cleared types do not carry over. Scripts return plain
 * values, which the tests often join with "|" to compare several at once; a nil shows up there as
 * an empty piece. Bytes in the scripts are decimal escapes, where a field's tag is its number
 * times 8 plus its wire type.
 */
namespace Velmora.Lua.Tests;

/// <summary>The schemas the pb cases use, compiled once by protoc.</summary>
public sealed class PbSchemas : IDisposable
{
    /// <summary>
    /// proto3 packs repeated numbers by default and proto2 does not. The fields loose and rp each
    /// override that default, so both encodings occur under both syntaxes.
    /// </summary>
    public Protoc Protoc { get; } = new(
        ("demo.proto", """
            syntax = "proto3";
            package demo;
            enum Color { RED = 0; GREEN = 1; BLUE = 2; }
            message Item { int32 id = 1; string name = 2; repeated int32 tags = 3; Color color = 4; int64 big = 5; sint32 delta = 6; }
            message Scalars {
              double d = 1; float f = 2; int64 i64 = 3; uint64 u64 = 4; uint32 u32 = 5; sint64 s64 = 6;
              fixed32 fx32 = 7; fixed64 fx64 = 8; sfixed32 sf32 = 9; sfixed64 sf64 = 10; bool b = 11; bytes raw = 12;
            }
            message Outer {
              Item item = 1; repeated Item items = 2; map<string, int32> counts = 3;
              oneof choice { string text = 4; int32 number = 5; }
              repeated int32 loose = 6 [packed = false];
            }
            message Node { Node next = 1; int32 value = 2; }
            """),
        ("legacy.proto", """
            syntax = "proto2";
            package legacy;
            message Old {
              optional int32 a = 1 [default = 7]; repeated int32 r = 2; repeated int32 rp = 3 [packed = true];
              map<string, int32> m = 4; oneof pick { string s = 5; int32 n = 6; }
            }
            """));

    public void Dispose() => Protoc.Dispose();
}

public class PbModuleTests : IClassFixture<PbSchemas>, IDisposable
{
    private readonly LuaVM _vm = new();
    private readonly Protoc _protoc;

    /// <summary>
    /// xUnit builds a new instance for each test case, so this setup runs every time while the
    /// compiled schema is reused.
    /// </summary>
    public PbModuleTests(PbSchemas schemas)
    {
        _protoc = schemas.Protoc;
        _vm.OpenModules(openSocket: false);
        _vm.SetGlobal("schema", _protoc.DescriptorSet);
        // The outer parentheses in tohex keep the string and drop gsub's second result, the match
        // count.
        _vm.DoString("""
            pb = require 'pb'
            assert(pb.load(schema))
            function tohex(s) return (s:gsub('.', function(c) return string.format('%02x', c:byte()) end)) end
            """);
    }

    public void Dispose() => _vm.Dispose();

    private object?[] Run(string chunk) => _vm.DoString(chunk);

    /// <summary>(type, script table, the same message in protoc's text format).</summary>
    [Theory]
    [InlineData("demo.Item", "{ id = 150, name = 'hi', tags = { 1, 2, 300 }, color = 'GREEN', big = -1, delta = -2 }",
        "id: 150 name: 'hi' tags: [1, 2, 300] color: GREEN big: -1 delta: -2")]
    [InlineData("demo.Item", "{ id = 0, name = '', tags = {}, color = 'RED', big = 0 }", "")]
    [InlineData("demo.Item", "{ color = 7, id = -5 }", "id: -5 color: 7")]
    [InlineData("demo.Scalars",
        "{ d = 1.5, f = -2.25, i64 = '#9007199254740993', u64 = '#18446744073709551615', u32 = 4294967295, s64 = -5000000000," +
        " fx32 = 7, fx64 = '#0x1F', sf32 = -9, sf64 = -10, b = true, raw = '\\0\\1\\255' }",
        "d: 1.5 f: -2.25 i64: 9007199254740993 u64: 18446744073709551615 u32: 4294967295 s64: -5000000000 " +
        "fx32: 7 fx64: 31 sf32: -9 sf64: -10 b: true raw: '\\000\\001\\377'")]
    [InlineData("demo.Outer", "{ item = { id = 1 }, items = { { id = 2 }, { name = 'x' } }, counts = { k = 3 }, number = 0, loose = { 5, 6 } }",
        "item { id: 1 } items { id: 2 } items { name: 'x' } counts { key: 'k' value: 3 } number: 0 loose: 5 loose: 6")]
    [InlineData("demo.Outer", "{ item = {}, text = '' }", "item { } text: ''")]
    [InlineData("legacy.Old", "{ a = 0, r = { 1, 2 }, rp = { 1, 2 }, m = { k = 1 }, n = 0 }",
        "a: 0 r: 1 r: 2 rp: [1, 2] m { key: 'k' value: 1 } n: 0")]
    public void EncodingMatchesProtocAndDecodingRoundTrips(string type, string table, string text)
    {
        // The same message is encoded twice, by protoc from text and by pb from a table. The
        // protoc bytes are also decoded and encoded again by pb, and all three must match byte for
        // byte.
        byte[] reference = _protoc.Encode(type, text);
        _vm.SetGlobal("reference", reference);
        // Decoding uses int64_as_string because a Lua number is a double: 9007199254740993 is 2^53
        // + 1 and would come back as 9007199254740992, so the second encoding would differ.
        object?[] results = Run($"""
            local encoded = pb.encode('{type}', {table})
            pb.option('int64_as_string')
            local again = pb.encode('{type}', pb.decode('{type}', reference))
            pb.option('int64_as_number')
            return tohex(encoded), tohex(again)
            """);
        // tohex writes lowercase digits, so the reference is lowered to match.
        string hex = Convert.ToHexString(reference).ToLowerInvariant();
        Assert.Equal(hex, results[0]);
        Assert.Equal(hex, results[1]);
    }

    [Fact]
    public void Decoding_follows_the_default_and_oneof_rules()
    {
        // Empty input for a proto3 message still fills in defaults: zero, the empty string, an
        // empty tags table and the name of the enum's first value.
        Assert.Equal("0||0|RED|0|0|True", string.Join("|", Run(
            "local t = pb.decode('demo.Item', '') return t.id, t.name, #t.tags, t.color, t.big, t.delta, next(t.tags) == nil")));
        // For a proto2 message the default mode leaves absent fields out, so the table is empty,
        // even though field a declares a default of 7.
        Assert.Equal(true, Run("return next(pb.decode('legacy.Old', '')) == nil")[0]);
        // With use_default_values the declared 7 appears. The mode is put back before the script
        // returns, because the next decodes use the same VM.
        Assert.Equal("7", string.Join("|", Run("pb.option('use_default_values') local t = pb.decode('legacy.Old') pb.option('auto_default_values') return t.a")));

        _vm.SetGlobal("legacy", _protoc.Encode("legacy.Old", "a: 0 r: 1 r: 2 rp: [1, 2] m { key: 'k' value: 1 } n: 0"));
        // A oneof also sets a field under its own name that holds the chosen member's name, here
        // pick = "n". It is set even though n itself is 0.
        Assert.Equal("n|0|1|2|1", string.Join("|", Run("local t = pb.decode('legacy.Old', legacy) return t.pick, t.n, t.m.k, #t.r, t.rp[1]")));

        // A message field seen twice: the second replaces the first instead of merging into it.
        Assert.Equal("0|b", string.Join("|", Run("local t = pb.decode('demo.Outer', '\\10\\2\\8\\1\\10\\3\\18\\1b', {}) return t.item.id or 0, t.item.name")));
    }

    [Fact]
    public void Sixty_four_bit_integers_follow_the_int_64_option()
    {
        _vm.SetGlobal("scalars", _protoc.Encode("demo.Scalars", "i64: 9007199254740993 u64: 18446744073709551615 s64: -5000000000 u32: 4294967295"));
        const string read = "local t = pb.decode('demo.Scalars', scalars) return t.i64, t.u64, t.s64, t.u32";
        // As plain numbers, 2^53 + 1 rounds to the nearest double and the largest uint64 reads as
        // the signed value -1. The uint32 fits a double and is the same in all three modes.
        Assert.Equal("9007199254740992|-1|-5000000000|4294967295", string.Join("|", Run(read)));
        Run("pb.option('int64_as_string')");
        Assert.Equal("#9007199254740993|#18446744073709551615|#-5000000000|4294967295", string.Join("|", Run(read)));
        Run("pb.option('int64_as_hexstring')");
        // The hex form puts the sign before the prefix: -5000000000 becomes #-0x12A05F200.
        Assert.Equal("#0x20000000000001|#0xFFFFFFFFFFFFFFFF|#-0x12A05F200|4294967295", string.Join("|", Run(read)));
    }

    [Fact]
    public void Enums_without_a_name_and_enum_value_mode_decode_as_numbers()
    {
        _vm.SetGlobal("item", _protoc.Encode("demo.Item", "color: 7"));
        // Color has no member 7, so the number itself is returned in place of a name.
        Assert.Equal(7.0, Run("return pb.decode('demo.Item', item).color")[0]);
        _vm.SetGlobal("green", _protoc.Encode("demo.Item", "color: GREEN"));
        Assert.Equal(1.0, Run("pb.option('enum_as_value') return pb.decode('demo.Item', green).color")[0]);
    }

    [Fact]
    public void Packed_and_unpacked_input_are_both_read_and_unknown_fields_are_skipped()
    {
        // Tag 24 is field 3 as a varint, and 172, 2 decodes to 44 + 2 * 128 = 300. Tag 50 is field
        // 6 as a packed block, although the schema declares it unpacked. Tags 120 and 122 are the
        // unknown field 15, first as a varint and then as bytes; both are skipped and id = 9
        // between them is kept.
        Assert.Equal("1|2|300|5|6|9", string.Join("|", Run("""
            local unpacked = pb.decode('demo.Item', '\24\1\24\2\24\172\2')
            local packed = pb.decode('demo.Outer', '\50\2\5\6')
            local unknown = pb.decode('demo.Item', '\120\5\8\9\122\1\0')
            return unpacked.tags[1], unpacked.tags[2], unpacked.tags[3], packed.loose[1], packed.loose[2], unknown.id
            """)));
        // The final \128 starts a tag that never ends. Decoding stops there without an error and
        // keeps the id already read.
        Assert.Equal(1.0, Run("return pb.decode('demo.Item', '\\8\\1\\128').id")[0]);
    }

    /// <summary>
    /// Each row pairs a failing call with text its message must contain. Offsets count from 1: for
    /// '\8' the tag is at 1, so the missing value is reported at 2.
    /// </summary>
    [Theory]
    [InlineData("pb.decode('demo.Item', '\\8')", "invalid varint value at offset 2")]
    [InlineData("pb.decode('demo.Item', '\\18\\5hi')", "unfinished bytes (len 5 at offset 3)")]
    [InlineData("pb.decode('demo.Item', '\\10\\1a')", "type mismatch for field 'id' at offset 1, varint expected for type int32, got bytes")]
    [InlineData("pb.decode('demo.Scalars', '\\9\\1\\2')", "invalid fixed64 value at offset 2")]
    [InlineData("pb.decode('demo.Scalars', '\\21\\1')", "invalid fixed32 value at offset 2")]
    [InlineData("pb.decode('demo.Item', '\\120\\255')", "invalid varint value at offset 2")]
    [InlineData("pb.decode('demo.Item', 5)", "bad argument #2 to 'decode' (string expected, got number)")]
    [InlineData("pb.encode('demo.Nope', {})", "bad argument #1 to 'encode' (type 'demo.Nope' does not exists)")]
    [InlineData("pb.encode('demo.Item', 5)", "bad argument #2 to 'encode' (table expected, got number)")]
    [InlineData("pb.encode('demo.Item', { name = 5 })", "string expected for field 'name', got number")]
    [InlineData("pb.encode('demo.Item', { color = 'PURPLE' })", "can not encode unknown enum 'PURPLE' at field 'color'")]
    [InlineData("pb.encode('demo.Outer', { item = 5 })", "table expected at field 'item', got number")]
    [InlineData("pb.encode('demo.Item', { big = 2^64 })", "number has no integer representation")]
    [InlineData("pb.encode('demo.Item', { id = 'abc' })", "number/'#number' expected for field 'id', got string")]
    [InlineData("pb.option('bogus')", "bad argument #1 to 'option' (invalid option 'bogus')")]
    public void Malformed_input_raises_the_reference_errors(string chunk, string expected)
    {
        var error = Assert.Throws<LuaScriptException>(() => Run(chunk));
        Assert.Contains(expected, error.Message);
    }

    [Fact]
    public void Nesting_is_bounded_in_both_directions()
    {
        // The table contains itself, so without a depth limit encoding would never finish.
        var error = Assert.Throws<LuaScriptException>(() => Run("local t = {} t.next = t pb.encode('demo.Node', t)"));
        Assert.Contains("message nested too deeply", error.Message);

        // The innermost Node is field 2 as a varint, value = 1. Each pass wraps the bytes so far
        // as field 1 (tag 0x0a) of another Node, which gives 150 levels.
        byte[] deep = [0x10, 0x01];
        for (int i = 0; i < 150; i++)
        {
            var length = new List<byte>();
            // Writes the length as a varint, low seven bits first, with the high bit set on each
            // byte that has a successor. Length 126 is the single byte 0x7e; length 128 becomes
            // 0x80, 0x01.
            for (uint n = (uint)deep.Length; ; n >>= 7)
            {
                length.Add((byte)(n < 0x80 ? n : (n & 0x7f) | 0x80));
                if (n < 0x80)
                {
                    break;
                }
            }
            deep = [0x0a, .. length, .. deep];
        }
        _vm.SetGlobal("deep", deep);
        error = Assert.Throws<LuaScriptException>(() => Run("pb.decode('demo.Node', deep)"));
        Assert.Contains("message nested too deeply", error.Message);
        // Absent message fields get the type's shared defaults table, so a type that contains itself is fine.
        Assert.Equal("1|0", string.Join("|", Run("pb.option('decode_default_message') local t = pb.decode('demo.Node', '\\16\\1') return t.value, t.next.value")));
    }

    [Fact]
    public void Load_reports_failure_by_its_results()
    {
        // An empty schema is valid: load returns true and 1. Cut-off data gives false and a
        // missing file gives nil, so a caller has to check the result instead of catching an
        // error.
        Assert.Equal(new object?[] { true, 1.0 }, Run("return pb.load('')"));
        Assert.Equal(false, Run("return pb.load('\\10\\255')")[0]);
        Assert.Null(Run("return pb.loadfile('/nonexistent/schema.pb')")[0]);
    }

    [Fact]
    public void Schema_can_be_inspected_and_cleared()
    {
        // Names are accepted with or without the leading dot and are returned with it, followed by
        // the short name and the kind.
        Assert.Equal(".demo.Item|Item|message", string.Join("|", Run("return pb.type('demo.Item')")));
        Assert.Equal(".demo.Color|Color|enum", string.Join("|", Run("return pb.type('.demo.Color')")));
        // A oneof member adds two results, the oneof's name and its index. The empty piece before
        // "optional" is the nil default.
        Assert.Equal("number|5|int32||optional|choice|0", string.Join("|", Run("return pb.field('demo.Outer', 'number')")));
        Assert.Equal("tags|3|int32||packed", string.Join("|", Run("return pb.field('demo.Item', 3)")));
        Assert.Equal("a|1|int32|7|optional", string.Join("|", Run("return pb.field('legacy.Old', 'a')")));
        Assert.Equal("color|4|.demo.Color||optional", string.Join("|", Run("return pb.field('demo.Item', 'color')")));
        Assert.Equal("1|GREEN", string.Join("|", Run("return pb.enum('demo.Color', 'GREEN'), pb.enum('demo.Color', 1)")));
        Assert.Equal(6.0, Run("local n = 0 for _ in pb.fields('demo.Item') do n = n + 1 end return n")[0]);
        // protoc turns a map field into a nested entry type, here CountsEntry, and pb reports its
        // kind as "map" instead of "message".
        Assert.Equal(true, Run("local kinds = {} for name, _, kind in pb.types() do kinds[name] = kind end return kinds['.demo.Outer.CountsEntry'] == 'map' and kinds['.legacy.Old'] == 'message'")[0]);
        Assert.Equal(0.0, Run("return pb.defaults('demo.Item').id")[0]);
        // Clearing comes last because the checks above need the types. An unknown type returns no
        // values at all, hence Empty and not a null element. Clearing one name leaves the others
        // loaded; clear without a name removes them as well.
        Assert.Empty(Run("pb.clear('demo.Item') return pb.type('demo.Item')"));
        Assert.Empty(Run("pb.clear() return pb.type('legacy.Old')"));
    }
}
