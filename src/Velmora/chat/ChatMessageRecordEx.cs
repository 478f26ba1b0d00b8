using System.Security.Cryptography;
using System.Text;
using Chat;

namespace Extension;

public static class ChatMessageRecordEx
{
    /// <summary>
    /// The message's identifying digest: MD5 of the UTF-8 bytes of the record's text, as 32 lower-case
    /// hexadecimal digits. Peers and scripts compute the same text, so the format must not change.
    /// </summary>
    public static string Md5Func(this ChatMessageRecord record) =>
        Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(record.ToString())));
}
