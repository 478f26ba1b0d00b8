using System.Security.Cryptography;
using System.Text;

/// <summary>The MD5 text of a string: upper-case hex of its UTF-8 bytes.</summary>
public static class MD5Utils
{
    public static string GetMD5FromString(string str) => Convert.ToHexString(MD5.HashData(Encoding.UTF8.GetBytes(str ?? "")));
}
