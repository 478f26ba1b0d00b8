/// <summary>A date and a time of day packed in 64 bits: the time in the upper half, the date in the lower.</summary>
public class CommDateTime
{
    public CommDate commDate = new();
    public CommTime commTime = new();

    public CommDateTime()
    {
    }

    public CommDateTime(ulong packed) => parse(packed);

    /// <summary>
    /// Unpacks and checks the date first (on failure the time fields are left as they were), then
    /// the time; 0 when both are valid, else the invalid-time code.
    /// </summary>
    public int parse(ulong packed)
    {
        int code = commDate.parse((uint)(packed & 0xFFFF_FFFF));
        return code != 0 ? code : commTime.parse((uint)(packed >> 32));
    }

    public bool isValid() => commDate.isValid() && commTime.isValid();

    public ulong toDateTime(out ulong packed)
    {
        packed = ((ulong)commTime.toTime(out _) << 32) | commDate.toDate(out _);
        return packed;
    }
}
