using System.Data;
using System.Globalization;
using Velmora.Lua;

namespace Chat;

/// <summary>One chat message, as stored in a row of the user's chat table.</summary>
public class ChatMessageRecord
{
    public int AutoID { get; set; }
    public int SpeakerID { get; set; }
    public int AudienceID { get; set; }
    public long OccureTime { get; set; }
    public string ContentRtf { get; set; } = "";
    public int IsGroupChat { get; set; }
    public int IsSend { get; set; }
    public int IsRead { get; set; }
    public string MD5 { get; set; } = "";

    /// <summary>Content, time, speaker and audience one after the other: the text the message digest is taken of.</summary>
    public override string ToString() => string.Concat(
        ContentRtf,
        OccureTime.ToString(CultureInfo.InvariantCulture),
        SpeakerID.ToString(CultureInfo.InvariantCulture),
        AudienceID.ToString(CultureInfo.InvariantCulture));

    /// <summary>Fills the record from one result row; a column without a value is logged and keeps its default.</summary>
    [LuaHidden]
    public void ParseFrom(IDataRecord row)
    {
        if (TryGetColumn(row, "Id", out int column))
        {
            AutoID = ReadInt(row, column);
        }

        if (TryGetColumn(row, "SpeakerID", out column))
        {
            SpeakerID = ReadInt(row, column);
        }

        if (TryGetColumn(row, "AudienceID", out column))
        {
            AudienceID = ReadInt(row, column);
        }

        if (TryGetColumn(row, "OccureTime", out column))
        {
            OccureTime = ReadTime(row, column);
        }

        if (TryGetColumn(row, "ContentRtf", out column))
        {
            ContentRtf = row.GetString(column);
        }

        if (TryGetColumn(row, "MD5", out column))
        {
            MD5 = row.GetString(column);
        }

        if (TryGetColumn(row, "IsGroupChat", out column))
        {
            IsGroupChat = ReadInt(row, column);
        }

        if (TryGetColumn(row, "IsRead", out column))
        {
            IsRead = ReadInt(row, column);
        }

        if (TryGetColumn(row, "IsSend", out column))
        {
            IsSend = ReadInt(row, column);
        }
    }

    private static bool TryGetColumn(IDataRecord row, string name, out int column)
    {
        for (column = 0; column < row.FieldCount; column++)
        {
            if (string.Equals(row.GetName(column), name, StringComparison.OrdinalIgnoreCase))
            {
                if (!row.IsDBNull(column))
                {
                    return true;
                }
                break;
            }
        }
        DebugLog.Warning("null " + name);
        return false;
    }

    // The integer columns are 64-bit in the file; a value beyond 32 bits is an error, not a silently cut id.
    private static int ReadInt(IDataRecord row, int column) => checked((int)row.GetInt64(column));

    private static long ReadTime(IDataRecord row, int column) =>
        long.TryParse(Convert.ToString(row.GetValue(column), CultureInfo.InvariantCulture), NumberStyles.Integer, CultureInfo.InvariantCulture, out long time)
            ? time
            : 0;
}
