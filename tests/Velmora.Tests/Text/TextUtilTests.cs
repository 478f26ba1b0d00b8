using Velmora.Engine;

namespace Velmora.Tests;

public sealed class TextUtilTests
{
    private static readonly Color _fallback = new(0.1f, 0.2f, 0.3f, 0.4f);

    [Theory]
    [InlineData("FF0000", 1f, 0f, 0f, 1f)]
    [InlineData("#00ff00", 0f, 1f, 0f, 1f)]
    [InlineData("FF000080", 1f, 0f, 0f, 1f)]
    [InlineData("#F00", 1f, 0f, 0f, 1f)]
    [InlineData("00F8", 0f, 0f, 1f, 1f)]
    [InlineData("not a colour", 0.1f, 0.2f, 0.3f, 0.4f)]
    [InlineData("#12345", 0.1f, 0.2f, 0.3f, 0.4f)]
    [InlineData("", 0.1f, 0.2f, 0.3f, 0.4f)]
    [InlineData(null, 0.1f, 0.2f, 0.3f, 0.4f)]
    public void Str2RGB_reads_hex_colours_with_alpha_1_or_gives_the_default(string? text, float r, float g, float b, float a) =>
        Assert.Equal(new Color(r, g, b, a), TextUtil.Str2RGB(text, _fallback));

    public static TheoryData<string, string, string> Conversions => new()
    {
        { "Second2Str(-5)", TextUtil.Second2Str(-5), "00:00" },
        { "Second2Str(3600)", TextUtil.Second2Str(3600), "00:00" },
        { "Second2Str(59)", TextUtil.Second2Str(59), "00:59" },
        { "Second2Str(3725)", TextUtil.Second2Str(3725), "02:05" },
        { "RGB2Str", TextUtil.RGB2Str(new Color(1f, 0.5f, -2f, 0.3f)), "#FF8000" },
        { "UrlEncode", TextUtil.UrlEncode("Az09-_.~ /é中"), "Az09-_.~%20%2F%E9%4E2D" },
        { "UrlDecode", TextUtil.UrlDecode("a%20b%C3%A9"), "a bé" },
        { "FindStr", TextUtil.FindStr("a[b]c", "[", "]"), "b" },
        { "FindStr without end", TextUtil.FindStr("a[bc", "[", "]"), "" },
        { "FindStrArray", string.Join("|", TextUtil.FindStrArray("[a][b]", "[", "]")!), "a|b" },
        { "FindBehindStr", TextUtil.FindBehindStr("key=value", "="), "value" },
        { "Str2IntList", string.Join(",", TextUtil.Str2IntList("1,,x,4", ',')), "1,0,0,4" },
        { "Str2UintList from a separator", string.Join(",", TextUtil.Str2UintList(",1,2", ',')), "" },
        { "Str2UintList", string.Join(",", TextUtil.Str2UintList("1,2", ',')), "1,2" },
        { "Str2FloatList", string.Join(",", TextUtil.Str2FloatList("1.5;;2", ';')), "1.5,0,2" },
        { "Bytes2Str stops at zero", TextUtil.Bytes2Str([0x61, 0x62, 0x00, 0x63]), "ab" },
        { "Bytes2Int", TextUtil.Bytes2Int("42\0"u8.ToArray()).ToString(), "42" },
        { "Bytes2HexStr", TextUtil.Bytes2HexStr([0x00, 0xAB, 0x0F, 0x10], 1, 2), "AB 0F " },
        { "Str2HexStr", TextUtil.Str2HexStr("aé", 0, 3), "61C3A9" },
        { "Base64 round trip", TextUtil.Base64Decode(TextUtil.Base64Encode("Velmora é")), "Velmora é" },
        { "Base64Encode", TextUtil.Base64Encode("abc"), "YWJj" },
        { "GetStrMD5 lower", TextUtil.GetStrMD5("abc", false), "900150983cd24fb0d6963f7d28e17f72" },
        { "GetStrMD5 upper", TextUtil.GetStrMD5("abc", true), "900150983CD24FB0D6963F7D28E17F72" },
        { "GetBytesMD5", TextUtil.GetBytesMD5("abc"u8.ToArray()), "900150983cd24fb0d6963f7d28e17f72" },
        { "DESEncode", TextUtil.DESEncode("hello, Velmora", "12345678"), "N528rljGYrA8LG7lAa2SNQ==" },
        { "DESDecode", TextUtil.DESDecode("N528rljGYrA8LG7lAa2SNQ==", "12345678"), "hello, Velmora" },
        { "DESDecode wrong key", TextUtil.DESDecode("N528rljGYrA8LG7lAa2SNQ==", "87654321"), "" },
        { "DESDecode bad Base64", TextUtil.DESDecode("not base64!", "12345678"), "" },
        { "DESDecode short key", TextUtil.DESDecode("N528rljGYrA8LG7lAa2SNQ==", "1234"), "" },
        { "DESEncode empty", TextUtil.DESEncode("", "12345678"), "" },
    };

    [Theory]
    [MemberData(nameof(Conversions))]
    public void Conversions_give_the_expected_text(string name, string actual, string expected)
    {
        Assert.NotNull(name);
        Assert.Equal(expected, actual);
    }

    [Theory]
    [InlineData("        ")]
    [InlineData("1234567")]
    [InlineData("12345678é")]
    public void DESEncode_refuses_a_blank_key_or_one_that_is_not_8_bytes(string key) =>
        Assert.Throws<ArgumentException>(() => TextUtil.DESEncode("data", key));

    [Theory]
    [InlineData("13812345678", true)]
    [InlineData("12812345678", false)]
    [InlineData("1381234567", false)]
    [InlineData("13812345678\n", false)]
    [InlineData("", false)]
    public void IsMobilePhone_matches_the_whole_input(string input, bool expected) =>
        Assert.Equal(expected, TextUtil.IsMobilePhone(input));

    [Fact]
    public void FindStrArray_without_markers_gives_null() => Assert.Null(TextUtil.FindStrArray("abc", "[", "]"));

    [Fact]
    public void BitEncode_and_BitDecode_round_trip_in_place_over_long_data()
    {
        // Longer than 127 bytes, so the position term wraps as a signed byte.
        var original = Enumerable.Range(0, 300).Select(i => (byte)(i * 7)).ToArray();
        var data = (byte[])original.Clone();

        Assert.Same(data, TextUtil.BitEncode(data, "kéy"));
        Assert.NotEqual(original, data);
        Assert.Same(data, TextUtil.BitDecode(data, "kéy"));
        Assert.Equal(original, data);
    }

    [Fact]
    public void BitEncode_with_an_empty_key_logs_and_gives_null()
    {
        using var log = new LogCapture();
        Assert.Null(TextUtil.BitEncode([1, 2], ""));
        Assert.Null(TextUtil.BitDecode([], "key"));
        Assert.Equal(["Error:EncodeBytes Error : Invalid argument !!!", "Error:DecodeBytes Error : Invalid argument !!!"], log.Entries.Select(e => $"{e.Kind}:{e.Text}"));
    }

    [Fact]
    public void ByteUtil_writes_and_reads_little_endian_and_refuses_short_room()
    {
        var bytes = new byte[6];
        ByteUtil.intToBytes(ref bytes, 1, 0x01020304);
        Assert.Equal([0x00, 0x04, 0x03, 0x02, 0x01, 0x00], bytes);
        Assert.Equal(0x01020304, ByteUtil.bytesToInt(bytes, 1));

        ByteUtil.intToBytes(ref bytes, 2, -1);
        Assert.Equal([0xFF, 0xFF, 0xFF, 0xFF], bytes[2..]);
        Assert.Equal(-1, ByteUtil.bytesToInt(bytes, 2));

        Assert.Throws<ArgumentOutOfRangeException>(() => ByteUtil.intToBytes(ref bytes, 3, 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => ByteUtil.bytesToInt(bytes, 3));
    }

    [Fact]
    public void StringUtils_formats_and_handles_a_null_format_or_array()
    {
        Assert.Equal("ab3", StringUtils.Format("{0}{1}", "ab", 3));
        Assert.Equal("[  7|x  ] {", StringUtils.Format("[{0,3}|{1,-3}] {{", 7, "x"));
        Assert.Equal(string.Empty, StringUtils.Format(null, "x"));
        Assert.Equal("{0} stays", StringUtils.Format("{0} stays", (object?[]?)null));
        Assert.Throws<FormatException>(() => StringUtils.Format("{1}", "only one"));
    }

    [Fact]
    public void Bit_encoding_matches_a_vector_worked_by_hand_and_decodes_back()
    {
        // key "ab": s = 97 + 98 = 195 (0xC3 as a byte); b = 3, 2, 1; k = 0x61, 0x62, 0x61.
        // (0x10 + 3) ^ 0x61 ^ 0xC3 = 0xB1; (0x20 + 2) ^ 0x62 ^ 0xC3 = 0x83; (0xFF + 1 wraps to 0) ^ 0x61 ^ 0xC3 = 0xA2.
        byte[] data = [0x10, 0x20, 0xFF];
        Assert.Equal(new byte[] { 0xB1, 0x83, 0xA2 }, TextUtil.BitEncode(data, "ab"));
        Assert.Equal(new byte[] { 0x10, 0x20, 0xFF }, TextUtil.BitDecode(data, "ab"));
    }
}
