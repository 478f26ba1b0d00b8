/*
 * Tests the Lua struct module, which packs values into binary strings by a format and unpacks them
 * again. One table of cases compares the packed bytes with fixed hex, then checks the round trip
 * and the reported size. Two further tables cover corner cases of unpack and size, and the errors
 * for bad formats or data. Each case runs in a new VM with the modules opened and the tohex helper
 * defined.
 */
namespace Velmora.Lua.Tests;

public class StructModuleTests : IDisposable
{
    private readonly LuaVM _vm = new();

    public StructModuleTests()
    {
        _vm.OpenModules(openSocket: false);
        _vm.DoString("function tohex(s) return (s:gsub('.', function(c) return string.format('%02x', c:byte()) end)) end");
    }

    public void Dispose() => _vm.Dispose();

    /// <summary>(format, values, packed bytes, whether unpack gives the values back, whether size applies).</summary>
    [Theory]
    [InlineData("<i2", "258", "0201", true, true)]
    [InlineData(">I4", "1", "00000001", true, true)]
    [InlineData(">i3", "-2", "fffffe", true, true)]
    [InlineData("!4 b i", "1, 2", "0100000002000000", true, true)]
    [InlineData("!2 b h", "1, 2", "01000200", true, true)]
    [InlineData("!4 b i3", "1, 5", "010000050000", true, true)]
    [InlineData("!8 b d", "1, 2", "01000000000000000000000000000040", true, true)]
    [InlineData("b", "-1", "ff", true, true)]
    [InlineData("B", "255", "ff", true, true)]
    [InlineData("<l", "-2", "feffffffffffffff", true, true)]
    [InlineData(">L", "4294967296", "0000000100000000", true, true)]
    [InlineData("T", "1", "0100000000000000", true, true)]
    [InlineData("<d", "1.5", "000000000000f83f", true, true)]
    [InlineData(">f", "1.5", "3fc00000", true, true)]
    [InlineData(">h x H", "-3, 7", "fffd000007", true, true)]
    [InlineData("<i2c3", "1, 'xyz'", "010078797a", true, true)]
    [InlineData("s", "'hi'", "686900", true, false)]
    [InlineData("s B", "'a\\0b', 7", "6100620007", false, false)]
    [InlineData("c0", "'ab'", "6162", false, false)]
    [InlineData("c3", "'abcdef'", "616263", false, true)]
    [InlineData("i9", "-1", "ffffffffffffffff00", true, true)]
    [InlineData("i0", "5", "", false, true)]
    [InlineData("B", "256", "00", false, true)]
    [InlineData("b", "200", "c8", false, true)]
    [InlineData("B", "-1", "ff", false, true)]
    [InlineData("i", "3.9", "03000000", false, true)]
    [InlineData("<i8", "2^64 + 2^12", "0010000000000000", false, true)]
    [InlineData("<i4", "0/0", "00000000", false, true)]
    public void Pack_unpack_and_size_agree_with_the_reference_encoding(string format, string values, string hex, bool roundTrips, bool fixedSize)
    {
        // Unpacking returns the values and then the next position, so a round trip needs one
        // result more than was packed. For '<i2' with 258 the bytes are 02 01 and the results are
        // 258 and 3. The first entry removed is pcall's success flag; a failed unpack leaves its
        // error message in the list, which makes same false.
        object?[] results = _vm.DoString($$"""
            local fmt, v = '{{format}}', { {{values}} }
            local packed = struct.pack(fmt, {{values}})
            local out = { pcall(struct.unpack, fmt, packed) }
            table.remove(out, 1)
            local same = #out == #v + 1 and out[#out] == #packed + 1
            for i = 1, #v do same = same and out[i] == v[i] end
            local size = nil
            if {{(fixedSize ? "true" : "false")}} then size = struct.size(fmt) end
            return tohex(packed), same, size, #packed
            """);
        Assert.Equal(hex, results[0]);
        // False covers values that packing changes: 256 as 'B' wraps to 0, 3.9 as 'i' is cut to 3,
        // and 'c3' keeps three characters of 'abcdef'. It also covers 's' with an embedded zero,
        // where reading stops early, and a lone 'c0', which cannot be unpacked without a size
        // before it.
        Assert.Equal(roundTrips, results[1]);
        // Formats with 's' or 'c0' have no fixed size and struct.size would raise an error, so the
        // script skips the call for them.
        if (fixedSize)
        {
            Assert.Equal(results[3], results[2]);
        }
    }

    /// <summary>
    /// In 'B c0' the byte 3 is used up as the length of the text, so the results are "abc" and
    /// position 5. A start one past the end is accepted when nothing is read, as with '' at 3. For
    /// '!8 b d' the size is 1 byte, 7 of padding and 8 for the double, 16 in all.
    /// </summary>
    [Theory]
    [InlineData("return struct.unpack('B c0', '\\3abcde')", "abc|5")]
    [InlineData("return struct.unpack('i', '\\1\\0\\0\\0\\2\\0\\0\\0', 5)", "2|9")]
    [InlineData("return struct.unpack('b', '\\255')", "-1|2")]
    [InlineData("return struct.unpack('B', '\\255')", "255|2")]
    [InlineData("return struct.unpack('', 'ab', 3)", "3")]
    [InlineData("return struct.unpack('>i16', string.rep('\\255', 16))", "-1|17")]
    [InlineData("return struct.size('!8 b d'), struct.size('<i2c3'), struct.size('l'), struct.size('z'), struct.size('b4')", "16|5|8|0|1")]
    public void Unpack_and_size_corners(string chunk, string expected)
    {
        Assert.Equal(expected, string.Join("|", _vm.DoString(chunk)));
    }

    /// <summary>
    /// Rows that name an argument also fix its number: in pack the format is #1, so the first value
    /// is #2 and the text for 'c3' is reported as #3. A start position of 0, or more than one past
    /// the end, is refused.
    /// </summary>
    [Theory]
    [InlineData("struct.pack('b4', 1, 2)", "bad argument #1 to 'pack' (invalid format option '4')")]
    [InlineData("struct.pack('=i', 1)", "invalid format option '='")]
    [InlineData("struct.pack('\\ti', 1)", "invalid format option '\t'")]
    [InlineData("struct.pack('!3 i', 1)", "alignment 3 is not a power of 2")]
    [InlineData("struct.size('!0')", "alignment 0 is not a power of 2")]
    [InlineData("struct.pack('i33', 1)", "integral size 33 is larger than limit of 32")]
    [InlineData("struct.pack('c3', 'ab')", "bad argument #3 to 'pack' (string too short)")]
    [InlineData("struct.pack('i')", "bad argument #2 to 'pack' (number expected, got no value)")]
    [InlineData("struct.pack('i', {})", "bad argument #2 to 'pack' (number expected, got table)")]
    [InlineData("struct.pack('s', nil)", "bad argument #2 to 'pack' (string expected, got nil)")]
    [InlineData("struct.unpack('<h', '\\1')", "bad argument #2 to 'unpack' (data string too short)")]
    [InlineData("struct.unpack('s', 'ab')", "unfinished string in data")]
    [InlineData("struct.unpack('c0', 'ab')", "format 'c0' needs a previous size")]
    [InlineData("struct.unpack('b', 'a', 3)", "bad argument #3 to 'unpack' (initial position out of string)")]
    [InlineData("struct.unpack('b', 'a', 0)", "bad argument #3 to 'unpack' (initial position out of string)")]
    [InlineData("struct.size('s')", "bad argument #1 to 'size' (option 's' has no fixed size)")]
    [InlineData("struct.size('c0')", "bad argument #1 to 'size' (option 'c0' has no fixed size)")]
    public void Bad_formats_and_data_raise_the_reference_errors(string chunk, string expected)
    {
        var error = Assert.Throws<LuaScriptException>(() => _vm.DoString(chunk));
        Assert.Contains(expected, error.Message);
    }

    [Fact]
    public void Module_is_both_requirable_and_global()
    {
        // Compares by identity, so require must return the very table that the global holds, not
        // an equal copy.
        Assert.Equal(true, _vm.DoString("return require('struct') == struct")[0]);
    }
}
