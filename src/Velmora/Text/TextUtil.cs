using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using Velmora.Engine;

/// <summary>
/// Text, number-list, colour, hex, Base64, URL, MD5 and DES conversions. "Empty" input means null
/// or zero length; the conversions give a neutral value for it unless stated otherwise.
/// </summary>
public static partial class TextUtil
{
    /// <summary>The hex digits, upper-case, by value.</summary>
    public const string hexChars = "0123456789ABCDEF";

    /// <summary>The text between the first start marker and the first end marker after it, or empty text.</summary>
    public static string FindStr(string? src, string start, string end)
    {
        if (string.IsNullOrEmpty(src))
        {
            return string.Empty;
        }
        int from = src.IndexOf(start, StringComparison.Ordinal);
        if (from < 0)
        {
            return string.Empty;
        }
        from += start.Length;
        int to = src.IndexOf(end, from, StringComparison.Ordinal);
        return to < 0 ? string.Empty : src[from..to];
    }

    /// <summary>Every text enclosed by the markers, scanning on after each end marker; null when there is none.</summary>
    public static string[]? FindStrArray(string? src, string start, string end)
    {
        if (string.IsNullOrEmpty(src))
        {
            return null;
        }
        var found = new List<string>();
        int position = 0;
        while (true)
        {
            int from = src.IndexOf(start, position, StringComparison.Ordinal);
            if (from < 0)
            {
                break;
            }
            from += start.Length;
            int to = src.IndexOf(end, from, StringComparison.Ordinal);
            if (to < 0)
            {
                break;
            }
            found.Add(src[from..to]);
            position = to + end.Length;
        }
        return found.Count == 0 ? null : [.. found];
    }

    /// <summary>The rest of the text after the first occurrence of the key, or empty text.</summary>
    public static string FindBehindStr(string? src, string key)
    {
        if (string.IsNullOrEmpty(src))
        {
            return string.Empty;
        }
        int at = src.IndexOf(key, StringComparison.Ordinal);
        return at < 0 ? string.Empty : src[(at + key.Length)..];
    }

    public static bool StrStartWith(string? str, string key) => !string.IsNullOrEmpty(str) && str.StartsWith(key, StringComparison.Ordinal);

    public static bool StrEndWith(string? str, string key) => !string.IsNullOrEmpty(str) && str.EndsWith(key, StringComparison.Ordinal);

    public static int StrLen(string? str) => str?.Length ?? 0;

    /// <summary>The UTF-8 bytes, or null for empty text.</summary>
    public static byte[]? Str2Bytes(string? str) => string.IsNullOrEmpty(str) ? null : Encoding.UTF8.GetBytes(str);

    public static int Str2Int(string? str, int defaultValue) =>
        int.TryParse(str, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? value : defaultValue;

    public static uint Str2Uint(string? str, uint defaultValue) =>
        uint.TryParse(str, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? value : defaultValue;

    public static long Str2Long(string? str, long defaultValue) =>
        long.TryParse(str, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? value : defaultValue;

    public static ulong Str2Ulong(string? str, ulong defaultValue) =>
        ulong.TryParse(str, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? value : defaultValue;

    public static float Str2Float(string? str, float defaultValue) =>
        float.TryParse(str, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.InvariantCulture, out var value) ? value : defaultValue;

    /// <summary>The pieces between separators, empty pieces kept; an empty list for empty text.</summary>
    public static List<string> Str2StrList(string? str, char separator) =>
        string.IsNullOrEmpty(str) ? [] : [.. str.Split(separator)];

    /// <summary>Each piece as an integer, 0 for an empty or unreadable piece.</summary>
    public static List<int> Str2IntList(string? str, char separator) =>
        Str2StrList(str, separator).ConvertAll(piece => Str2Int(piece, 0));

    public static List<float> Str2FloatList(string? str, char separator) =>
        Str2StrList(str, separator).ConvertAll(piece => Str2Float(piece, 0f));

    /// <summary>As <see cref="Str2IntList"/>, except that a text starting with the separator gives an empty list.</summary>
    public static List<uint> Str2UintList(string? str, char separator)
    {
        var pieces = Str2StrList(str, separator);
        return pieces.Count == 0 || pieces[0].Length == 0 ? [] : pieces.ConvertAll(piece => Str2Uint(piece, 0));
    }

    /// <summary>The text in the platform's default encoding.</summary>
    public static byte[] Str2Raw(string str) => Encoding.Default.GetBytes(str);

    public static string Raw2Str(byte[]? bytes) => bytes is null || bytes.Length == 0 ? string.Empty : Encoding.Default.GetString(bytes);

    /// <summary>The bytes before the first zero byte, as UTF-8 text.</summary>
    public static string Bytes2Str(byte[]? bytes)
    {
        if (bytes is null || bytes.Length == 0)
        {
            return string.Empty;
        }
        int end = Array.IndexOf(bytes, (byte)0);
        return Encoding.UTF8.GetString(bytes, 0, end < 0 ? bytes.Length : end);
    }

    public static int Bytes2Int(byte[]? bytes) => Str2Int(Bytes2Str(bytes), 0);

    public static uint Bytes2Uint(byte[]? bytes) => Str2Uint(Bytes2Str(bytes), 0);

    public static float Bytes2Float(byte[]? bytes) => Str2Float(Bytes2Str(bytes), 0f);

    public static List<int> Bytes2IntList(byte[]? bytes, char separator) => Str2IntList(Bytes2Str(bytes), separator);

    public static List<uint> Bytes2UintList(byte[]? bytes, char separator) => Str2UintList(Bytes2Str(bytes), separator);

    public static List<float> Bytes2FloatList(byte[]? bytes, char separator) => Str2FloatList(Bytes2Str(bytes), separator);

    /// <summary>
    /// An HTML hex colour ("#" optional; 3, 4, 6 or 8 digits) with alpha 1 whatever the text gives;
    /// the default colour for empty or unreadable text.
    /// </summary>
    public static Color Str2RGB(string? str, Color defaultColor)
    {
        if (string.IsNullOrEmpty(str))
        {
            return defaultColor;
        }
        var digits = str.StartsWith('#') ? str.AsSpan(1) : str.AsSpan();
        if (!uint.TryParse(digits, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint value))
        {
            return defaultColor;
        }
        return digits.Length switch
        {
            3 => new Color(Short(value >> 8), Short(value >> 4), Short(value)),
            4 => new Color(Short(value >> 12), Short(value >> 8), Short(value >> 4)),
            6 => new Color(Long(value >> 16), Long(value >> 8), Long(value)),
            8 => new Color(Long(value >> 24), Long(value >> 16), Long(value >> 8)),
            _ => defaultColor,
        };

        static float Short(uint digit) => (digit & 0xF) * 17 / 255f;

        static float Long(uint pair) => (pair & 0xFF) / 255f;
    }

    /// <summary>"#RRGGBB" in upper-case hex; alpha is left out.</summary>
    public static string RGB2Str(Color color) => $"#{ToByte(color.R):X2}{ToByte(color.G):X2}{ToByte(color.B):X2}";

    private static int ToByte(float value) => (int)MathF.Round(Math.Clamp(value, 0f, 1f) * 255f);

    /// <summary>"mm:ss" of the minutes within the hour and the seconds; negative input counts as 0.</summary>
    public static string Second2Str(int totalSecond)
    {
        int seconds = Math.Max(totalSecond, 0);
        return $"{seconds % 3600 / 60:D2}:{seconds % 60:D2}";
    }

    /// <summary>Each byte of the range as two upper-case hex digits followed by a space.</summary>
    public static string Bytes2HexStr(byte[] bytes, int index, int length)
    {
        var text = new StringBuilder(length * 3);
        foreach (byte b in bytes.AsSpan(index, length))
        {
            text.Append(hexChars[b >> 4]).Append(hexChars[b & 0xF]).Append(' ');
        }
        return text.ToString();
    }

    /// <summary>The range of the text's UTF-8 bytes as upper-case hex digits.</summary>
    public static string Str2HexStr(string str, int index, int length) =>
        Convert.ToHexString(Encoding.UTF8.GetBytes(str), index, length);

    public static string Base64Encode(string? source) =>
        string.IsNullOrEmpty(source) ? string.Empty : Convert.ToBase64String(Encoding.UTF8.GetBytes(source));

    public static string Base64Decode(string? source) =>
        string.IsNullOrEmpty(source) ? string.Empty : Encoding.UTF8.GetString(Convert.FromBase64String(source));

    public static string Base64EncodeFromBytes(byte[]? bytes) =>
        bytes is null || bytes.Length == 0 ? string.Empty : Convert.ToBase64String(bytes);

    /// <summary>The texture as JPEG at the engine's default quality, then Base64; empty text when nothing was encoded.</summary>
    public static string Base64EncodeFromTexture(Texture? texture) =>
        texture is null ? string.Empty : Base64EncodeFromBytes(TextureEncoder.EncodeToJpg(texture));

    public static byte[]? Base64DecodeToBytes(string? source) =>
        string.IsNullOrEmpty(source) ? null : Convert.FromBase64String(source);

    /// <summary>
    /// Keeps letters, digits and "-_.~"; every other UTF-16 code unit becomes "%" and its code in
    /// at least two upper-case hex digits (a unit above 0xFF gives more; this is not UTF-8 encoding).
    /// </summary>
    public static string UrlEncode(string? value)
    {
        if (string.IsNullOrEmpty(value))
        {
            return string.Empty;
        }
        var text = new StringBuilder(value.Length);
        foreach (char c in value)
        {
            if (char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.' or '~')
            {
                text.Append(c);
            }
            else
            {
                text.Append('%').Append(((int)c).ToString("X2", CultureInfo.InvariantCulture));
            }
        }
        return text.ToString();
    }

    /// <summary>Standard percent-decoding of UTF-8 sequences.</summary>
    public static string UrlDecode(string? value) => string.IsNullOrEmpty(value) ? string.Empty : Uri.UnescapeDataString(value);

    /// <summary>Scrambles the bytes in place with the key; null, with a log line, for empty data or key.</summary>
    public static byte[]? BitEncode(byte[]? data, string? key) => BitTransform(data, key, encode: true);

    /// <summary>Reverses <see cref="BitEncode"/> in place.</summary>
    public static byte[]? BitDecode(byte[]? data, string? key) => BitTransform(data, key, encode: false);

    private static byte[]? BitTransform(byte[]? data, string? key, bool encode)
    {
        if (data is null || data.Length == 0 || string.IsNullOrEmpty(key))
        {
            EngineLog.Error((encode ? "EncodeBytes" : "DecodeBytes") + " Error : Invalid argument !!!");
            return null;
        }
        int keySum = 0;
        foreach (char c in key)
        {
            keySum += c;
        }
        int s = (sbyte)keySum & 0xFF;
        int n = data.Length;
        for (int i = 0; i < n; i++)
        {
            int b = (sbyte)(n - i);
            int k = key[i % key.Length] & 0xFF;
            data[i] = encode
                ? (byte)(((data[i] + b) & 0xFF) ^ k ^ s)
                : (byte)(((data[i] ^ s ^ k) - b) & 0xFF);
        }
        return data;
    }

    /// <summary>Whether the whole input is an 11-digit mobile number: 1, one of 3, 4, 5, 7, 8, 9, then nine digits.</summary>
    public static bool IsMobilePhone(string? input) => !string.IsNullOrEmpty(input) && MobilePhone().IsMatch(input);

    [GeneratedRegex(@"^1[345789][0-9]{9}\z")]
    private static partial Regex MobilePhone();

    /// <summary>MD5 of the UTF-8 bytes as 32 hex digits in the case asked for; empty text for empty source.</summary>
    public static string GetStrMD5(string? source, bool upper) =>
        string.IsNullOrEmpty(source) ? string.Empty : MD5Utils.Hex(source, upper);

    /// <summary>MD5 as 32 lower-case hex digits; empty text for empty bytes.</summary>
    public static string GetBytesMD5(byte[]? bytes) =>
        bytes is null || bytes.Length == 0 ? string.Empty : Convert.ToHexStringLower(MD5.HashData(bytes));

    /// <summary>
    /// DES-CBC with PKCS#7 over the UTF-8 bytes, key and IV both the key's UTF-8 bytes, as Base64.
    /// Empty text for empty data or key; a blank key or one that is not 8 bytes long throws.
    /// </summary>
    public static string DESEncode(string? data, string? key)
    {
        if (string.IsNullOrEmpty(data) || string.IsNullOrEmpty(key))
        {
            return string.Empty;
        }
        if (string.IsNullOrWhiteSpace(key))
        {
            throw new ArgumentException("The DES key is blank.", nameof(key));
        }
        var keyBytes = Encoding.UTF8.GetBytes(key);
        if (keyBytes.Length != 8)
        {
            throw new ArgumentException("The DES key must be 8 bytes long in UTF-8.", nameof(key));
        }
        using var des = DES.Create();
        des.Key = keyBytes;
        return Convert.ToBase64String(des.EncryptCbc(Encoding.UTF8.GetBytes(data), keyBytes, PaddingMode.PKCS7));
    }

    /// <summary>The reverse of <see cref="DESEncode"/>; empty text for empty data or on any failure.</summary>
    public static string DESDecode(string? data, string? key)
    {
        if (string.IsNullOrEmpty(data))
        {
            return string.Empty;
        }
        try
        {
            var keyBytes = Encoding.UTF8.GetBytes(key ?? string.Empty);
            using var des = DES.Create();
            des.Key = keyBytes;
            return Encoding.UTF8.GetString(des.DecryptCbc(Convert.FromBase64String(data), keyBytes, PaddingMode.PKCS7));
        }
        catch (Exception e) when (e is FormatException or CryptographicException or ArgumentException)
        {
            return string.Empty;
        }
    }
}
