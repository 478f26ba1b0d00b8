using Velmora;

namespace Chat;

/// <summary>
/// The scripts' way to the logged-in user's chat history: inserts messages, hands out each
/// conversation newest first in cached pages, and changes flags or removes messages in the table
/// and the cache. Database failures reach the calling script; the cache changes only after the
/// table did.
/// </summary>
public sealed class ChatRecordManager : MonoSingleton<ChatRecordManager>
{
    private readonly Dictionary<int, ChatRecord> _dict = new();
    private IChatRecordPersister? _chatRecordPersister;
    private int _uid;

    /// <summary>The current table's name, made from the user id by <see cref="Init"/>.</summary>
    public string table_name { get; private set; } = "";

    /// <summary>
    /// Opens the store for user <paramref name="id"/>, creating the user's table when missing. The
    /// conversation cache is kept: scripts call <see cref="Clear"/> first when the user changes.
    /// </summary>
    public void Init(int id)
    {
        _uid = id;
        _chatRecordPersister?.Dispose();
        _chatRecordPersister = new ChatRecordPersister().Init(SceneObject.World.PersistentData);
        table_name = SqlCmd.TableName(id);
        _chatRecordPersister.CreateTable(table_name);
    }

    /// <summary>Stores a message and appends it to page 1 of its conversation.</summary>
    public ChatMessageRecord InsertChatMessageRecord(int SpeakerID, int AudienceID, long OccureTime, string ContentRtf, int isRead, int isSend, string? md5)
    {
        var record = Persister.InsertChatMessageRecord(SpeakerID, AudienceID, OccureTime, ContentRtf, isRead, isSend, md5);
        var chat = GetOrCreate(SpeakerID == _uid ? AudienceID : SpeakerID);
        if (!chat.dict.TryGetValue(1, out var firstPage))
        {
            firstPage = new ChatRecordPage();
            chat.dict[1] = firstPage;
        }
        chat.TotalCount++;
        firstPage.RecordList.Add(record);
        return record;
    }

    /// <summary>
    /// The page cached under <paramref name="pageIndex"/>, else the next older messages after all
    /// the cached ones, cached under that index; null when every message is already cached.
    /// </summary>
    public ChatRecordPage? GetChatRecordPage(int friendID, int pageIndex)
    {
        bool made = !_dict.ContainsKey(friendID);
        var chat = GetOrCreate(friendID);
        if (chat.dict.TryGetValue(pageIndex, out var cached))
        {
            return cached;
        }
        // A conversation made by this call was counted from the table a moment ago, with nothing
        // written since: counting again would only repeat that statement.
        if (!made)
        {
            chat.TotalCount = Persister.ChatMessageRecordCountBy(friendID);
        }
        if (!chat.HasPage())
        {
            return null;
        }
        var page = Persister.GetChatRecordPage(friendID, pageIndex, chat.curCount);
        page.TotalCount = chat.TotalCount;
        chat.dict[pageIndex] = page;
        return page;
    }

    public bool UpdateRead(int chatId, string md5, int isRead)
    {
        var chat = GetOrCreate(chatId);
        bool found = Persister.UpdateRead(md5, isRead);
        ForEachRecord(chat, md5, record => record.IsRead = isRead);
        return found;
    }

    public bool UpdateSend(int chatId, string md5, int isSend)
    {
        var chat = GetOrCreate(chatId);
        bool found = Persister.UpdateSend(md5, isSend);
        ForEachRecord(chat, md5, record => record.IsSend = isSend);
        return found;
    }

    public void UpdateAllRead(int chatId)
    {
        var chat = GetOrCreate(chatId);
        Persister.UpdateAllRead(chatId);
        foreach (var page in chat.dict.Values)
        {
            page.RecordList.ForEach(record => record.IsRead = 1);
        }
    }

    /// <summary>Friendship is not kept in the chat history: always false.</summary>
    public bool UpdateFriend(int chatId, string md5, int isRead)
    {
        GetOrCreate(chatId);
        return Persister.UpdateFriend(md5, isRead);
    }

    /// <summary>Removes the messages with the digest; the conversation's count is redone at the next page load.</summary>
    public bool RemoveCurContent(int chatId, string md5)
    {
        var chat = GetOrCreate(chatId);
        bool found = Persister.RemoveCurContent(md5);
        foreach (var page in chat.dict.Values)
        {
            page.RecordList.RemoveAll(record => record.MD5 == md5);
        }
        return found;
    }

    /// <summary>Empties the conversation cache.</summary>
    public void Clear()
    {
        _dict.Clear();
        SqlCmd.Clear();
    }

    public override void OnQuit()
    {
        _chatRecordPersister?.Dispose();
        base.OnQuit();
    }

    private IChatRecordPersister Persister =>
        _chatRecordPersister ?? throw new InvalidOperationException("The chat store is not open: call Init first.");

    private ChatRecord GetOrCreate(int id)
    {
        if (!_dict.TryGetValue(id, out var chat))
        {
            chat = Persister.GetChatRecord(id);
            _dict[id] = chat;
        }
        return chat;
    }

    private static void ForEachRecord(ChatRecord chat, string md5, Action<ChatMessageRecord> change)
    {
        foreach (var page in chat.dict.Values)
        {
            foreach (var record in page.RecordList)
            {
                if (record.MD5 == md5)
                {
                    change(record);
                }
            }
        }
    }
}
