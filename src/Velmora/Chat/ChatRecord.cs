namespace Chat;

/// <summary>The cached pages of one conversation with a peer.</summary>
public class ChatRecord(int chatId)
{
    /// <summary>The peer's user id.</summary>
    public int chatId { get; } = chatId;

    /// <summary>The conversation's rows in the table when last counted, plus the inserts since.</summary>
    public int TotalCount { get; set; }

    /// <summary>Cached pages by page index.</summary>
    public Dictionary<int, ChatRecordPage> dict { get; } = new();

    /// <summary>Records in all cached pages, as of the last <see cref="HasPage"/>.</summary>
    public int curCount { get; private set; }

    /// <summary>Recounts the cached records; true while the table holds more than the cache.</summary>
    public bool HasPage()
    {
        curCount = dict.Values.Sum(page => page.RecordList.Count);
        return curCount < TotalCount;
    }
}
