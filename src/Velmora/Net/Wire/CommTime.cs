using System.Globalization;

/// <summary>A time of day packed in 32 bits: hour in bits 0-15, minute in 16-23, second in 24-31.</summary>
public class CommTime
{
    public short nHour;
    public byte bMin;
    public byte bSec;

    public CommTime()
    {
    }

    public CommTime(uint packed) => parse(packed);

    /// <summary>Unpacks the value; 0 when it names a real time of day, else the invalid-time code.</summary>
    public int parse(uint packed)
    {
        nHour = (short)(packed & 0xFFFF);
        bMin = (byte)((packed >> 16) & 0xFF);
        bSec = (byte)(packed >> 24);
        return isValid() ? 0 : (int)CommError.Type.COMM_ERR_INVALID_COMMTIME_VALUE;
    }

    public bool isValid()
    {
        string text = string.Format(CultureInfo.InvariantCulture, "{0:d2}:{1:d2}:{2:d2}", nHour, bMin, bSec);
        return TimeOnly.TryParseExact(text, "HH:mm:ss", CultureInfo.InvariantCulture, DateTimeStyles.None, out _);
    }

    public uint toTime(out uint packed)
    {
        packed = Pack(nHour, bMin, bSec);
        return packed;
    }

    internal static uint Pack(int hour, int minute, int second) => CommDate.Pack(hour, minute, second);
}
