using System.Security.Cryptography;
using System.Text;

/// <summary>The MD5 text of a string: hex of its UTF-8 bytes.</summary>
public static class MD5Utils
{
    /// <summary>Upper case; null counts as empty text.</summary>
    public static string GetMD5FromString(string str) => Hex(str ?? "", upper: true);

    /// <summary>The 32 hex digits in the case asked for.</summary>
    public static string Hex(string text, bool upper)
    {
        byte[] digest = MD5.HashData(Encoding.UTF8.GetBytes(text));
        return upper ? Convert.ToHexString(digest) : Convert.ToHexStringLower(digest);
    }
}
