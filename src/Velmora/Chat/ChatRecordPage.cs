using System.Data;
using Velmora.Lua;

namespace Chat;

/// <summary>One page of a conversation: up to <see cref="SqlCmd.PAGE_SIZE"/> messages, newest first.</summary>
public class ChatRecordPage
{
    public int PageIndex { get; set; }

    /// <summary>The conversation's message count when the page was loaded.</summary>
    public int TotalCount { get; set; }

    public List<ChatMessageRecord> RecordList { get; set; } = new();

    /// <summary>Replaces the list with one record per result row, in the rows' order.</summary>
    [LuaHidden]
    public void ParseFrom(IDataReader rows)
    {
        var records = new List<ChatMessageRecord>();
        while (rows.Read())
        {
            var record = new ChatMessageRecord();
            record.ParseFrom(rows);
            records.Add(record);
        }
        RecordList = records;
    }
}
