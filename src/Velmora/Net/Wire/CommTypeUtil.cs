using System.Buffers.Binary;
using System.Globalization;
using System.Net;

/// <summary>Lengths of zero-ended arrays and parsing of addresses, dates and date-times into their packed forms.</summary>
public static class CommTypeUtil
{
    /// <summary>The bytes before the first 0, or the whole length when there is none.</summary>
    public static int cstrlen(byte[] text)
    {
        int end = Array.IndexOf(text, (byte)0);
        return end < 0 ? text.Length : end;
    }

    /// <summary>The 16-bit characters before the first 0, or the whole length when there is none.</summary>
    public static int wstrlen(char[] text)
    {
        int end = Array.IndexOf(text, '\0');
        return end < 0 ? text.Length : end;
    }

    /// <summary>The address's first four bytes in memory order (first octet lowest); the invalid-address code when it does not parse.</summary>
    public static int str2IP(out uint ip, string text)
    {
        ip = 0;
        if (!IPAddress.TryParse(text, out var address))
        {
            return (int)CommError.Type.COMM_ERR_INVALID_IP_VALUE;
        }
        ip = BinaryPrimitives.ReadUInt32LittleEndian(address.GetAddressBytes());
        return 0;
    }

    public static int str2CommDate(out uint date, string text)
    {
        date = 0;
        if (!DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.None, out var parsed))
        {
            return (int)CommError.Type.COMM_ERR_INVALID_COMMDATE_VALUE;
        }
        date = CommDate.Pack(parsed.Year, parsed.Month, parsed.Day);
        return 0;
    }

    public static int str2CommDateTime(out ulong dateTime, string text)
    {
        dateTime = 0;
        if (!DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.None, out var parsed))
        {
            return (int)CommError.Type.COMM_ERR_INVALID_COMMDATETIME_VALUE;
        }
        dateTime = ((ulong)CommTime.Pack(parsed.Hour, parsed.Minute, parsed.Second) << 32) | CommDate.Pack(parsed.Year, parsed.Month, parsed.Day);
        return 0;
    }
}
