using System.Globalization;

/// <summary>A calendar date packed in 32 bits: year in bits 0-15, month in 16-23, day in 24-31.</summary>
public class CommDate
{
    public short nYear;
    public byte bMon;
    public byte bDay;

    public CommDate()
    {
    }

    public CommDate(uint packed) => parse(packed);

    /// <summary>Unpacks the value; 0 when it names a real date, else the invalid-time code.</summary>
    public int parse(uint packed)
    {
        nYear = (short)(packed & 0xFFFF);
        bMon = (byte)((packed >> 16) & 0xFF);
        bDay = (byte)(packed >> 24);
        return isValid() ? 0 : (int)CommError.Type.COMM_ERR_INVALID_COMMTIME_VALUE;
    }

    public bool isValid()
    {
        string text = string.Format(CultureInfo.InvariantCulture, "{0:d4}-{1:d2}-{2:d2}", nYear, bMon, bDay);
        return DateTime.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out _);
    }

    public uint toDate(out uint packed)
    {
        packed = Pack(nYear, bMon, bDay);
        return packed;
    }

    internal static uint Pack(int year, int month, int day) => (ushort)year | ((uint)(byte)month << 16) | ((uint)(byte)day << 24);
}
