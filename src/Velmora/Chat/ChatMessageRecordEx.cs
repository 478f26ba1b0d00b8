using Chat;

namespace Extension;

public static class ChatMessageRecordEx
{
    /// <summary>
    /// The message's identifying digest: MD5 of the UTF-8 bytes of the record's text, as 32 lower-case
    /// hexadecimal digits. Peers and scripts compute the same text, so the format must not change.
    /// </summary>
    public static string Md5Func(this ChatMessageRecord record) => MD5Utils.Hex(record.ToString(), upper: false);
}
