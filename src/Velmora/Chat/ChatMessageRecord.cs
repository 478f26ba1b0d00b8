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
        if (TryGetColumn(row, "Id", out int column) && TryReadInt(row, column, out int autoID))
        {
            AutoID = autoID;
        }

        if (TryGetColumn(row, "SpeakerID", out column) && TryReadInt(row, column, out int speakerID))
        {
            SpeakerID = speakerID;
        }

        if (TryGetColumn(row, "AudienceID", out column) && TryReadInt(row, column, out int audienceID))
        {
            AudienceID = audienceID;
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

        if (TryGetColumn(row, "IsGroupChat", out column) && TryReadInt(row, column, out int isGroupChat))
        {
            IsGroupChat = isGroupChat;
        }

        if (TryGetColumn(row, "IsRead", out column) && TryReadInt(row, column, out int isRead))
        {
            IsRead = isRead;
        }

        if (TryGetColumn(row, "IsSend", out column) && TryReadInt(row, column, out int isSend))
        {
            IsSend = isSend;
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

    // The integer columns are 64-bit in the file. A value beyond the field's 32 bits is logged and the
    // field keeps its default, rather than a silently cut id or a page that fails to load.
    private static bool TryReadInt(IDataRecord row, int column, out int value)
    {
        long stored = row.GetInt64(column);
        if (stored is < int.MinValue or > int.MaxValue)
        {
            DebugLog.Warning($"{row.GetName(column)} out of range: {stored}");
            value = 0;
            return false;
        }
        value = (int)stored;
        return true;
    }

    private static long ReadTime(IDataRecord row, int column) =>
        long.TryParse(Convert.ToString(row.GetValue(column), CultureInfo.InvariantCulture), NumberStyles.Integer, CultureInfo.InvariantCulture, out long time)
            ? time
            : 0;
}
