namespace Chat;

/// <summary>Runs one statement per operation against the logged-in user's chat table.</summary>
public interface IChatRecordPersister : IDisposable
{
    void CreateTable(string table_name);

    void UpdateAllRead(int chatId);

    bool UpdateRead(string md5, int isRead);

    bool UpdateSend(string md5, int isSend);

    bool UpdateFriend(string md5, int friendship);

    bool RemoveCurContent(string md5);

    int ChatMessageRecordCountBy(int id);

    ChatRecord GetChatRecord(int chatId);

    ChatMessageRecord InsertChatMessageRecord(int SpeakerID, int AudienceID, long OccureTime, string ContentRtf, int isRead, int isSend, string? md5);

    ChatRecordPage GetChatRecordPage(int friendID, int pageIndex, int offset);

    ChatRecordPage GetGroupChatRecordPage(long timeScope, int groupID, int pageSize, int pageIndex);
}
