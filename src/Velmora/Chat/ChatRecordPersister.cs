using Extension;
using Velmora.Engine;

namespace Chat;

/// <summary>
/// The chat table in the database file "zevk_voice.db" of the persistent data folder. Database
/// failures are not caught here: they reach the caller as <see cref="ChatDatabaseException"/>.
/// </summary>
public sealed class ChatRecordPersister : IChatRecordPersister
{
    private const string initSql =
        "CREATE TABLE IF NOT EXISTS {TABLE_NAME} (Id INTEGER PRIMARY KEY AUTOINCREMENT, AudienceID INTEGER, "
        + "SpeakerID INTEGER, OccureTime INTEGER, IsGroupChat INTEGER, IsSend INTEGER, IsRead INTEGER, "
        + "ContentRtf varchar(2048), MD5 varchar(512))";

    // Counts filter a conversation by either party; without these every count reads the whole
    // table. The speaker index also holds the audience, so the count's second half ("the peer
    // speaks to someone else") is answered from the index alone. IF NOT EXISTS keeps files made
    // before the indexes valid: they gain them on open.
    private const string IndexSql = "CREATE INDEX IF NOT EXISTS {INDEX_NAME} ON {TABLE_NAME} ({COLUMNS})";
    private static readonly string[][] _indexes = [["AudienceID"], ["SpeakerID", "AudienceID"]];

    private readonly ChatRecordPage _defaultPage = new();
    private ChatDatabase? _database;
    private string? _tableName;
    private bool _active;

    /// <summary>Opens the database file in the persistent data folder <paramref name="dataFolder"/>, creating it when missing.</summary>
    public ChatRecordPersister Init(string dataFolder)
    {
        _database = ChatDatabase.Open(Path.Combine(dataFolder, SqlCmd.DB_NAME));
        _active = true;
        return this;
    }

    /// <summary>Creates the table when missing; it is the table of every later statement.</summary>
    public void CreateTable(string table_name)
    {
        string quoted = SqlCmd.QuotedTableName(table_name);
        Database.Execute(initSql.Replace("{TABLE_NAME}", quoted));
        foreach (string[] columns in _indexes)
        {
            // The index name is the checked table name and fixed column names, quoted alike.
            string index = "\"" + table_name + "_" + string.Join("_", columns) + "\"";
            Database.Execute(IndexSql.Replace("{INDEX_NAME}", index).Replace("{TABLE_NAME}", quoted).Replace("{COLUMNS}", string.Join(", ", columns)));
        }
        _tableName = table_name;
    }

    public int ChatMessageRecordCountBy(int id) =>
        Database.Query(SqlCmd.CountSql(Table), rows => rows.Read() && rows.FieldCount > 0
            ? rows.GetInt32(rows.GetOrdinal(SqlCmd.COUNT_ID_STR))
            : 0, ("$id", id));

    public ChatRecord GetChatRecord(int chatId) =>
        new(chatId) { TotalCount = ChatMessageRecordCountBy(chatId) };

    public ChatRecordPage GetChatRecordPage(int friendID, int pageIndex, int offset) =>
        Database.Query(SqlCmd.PageSql(Table), rows =>
        {
            var page = new ChatRecordPage { PageIndex = pageIndex };
            page.ParseFrom(rows);
            return page;
        }, ("$id", friendID), ("$limit", SqlCmd.PAGE_SIZE), ("$offset", offset));

    public ChatMessageRecord InsertChatMessageRecord(int SpeakerID, int AudienceID, long OccureTime, string ContentRtf, int isRead, int isSend, string? md5)
    {
        var record = new ChatMessageRecord
        {
            ContentRtf = ContentRtf,
            SpeakerID = SpeakerID,
            AudienceID = AudienceID,
            OccureTime = OccureTime,
            IsSend = isSend,
            IsRead = isRead,
        };
        record.MD5 = string.IsNullOrEmpty(md5) ? record.Md5Func() : md5;
        Database.Execute(
            $"INSERT INTO {QuotedTable} (SpeakerID, AudienceID, OccureTime, ContentRtf, IsRead, IsSend, IsGroupChat, MD5) "
            + "VALUES ($speaker, $audience, $time, $content, $read, $send, 0, $md5)",
            ("$speaker", record.SpeakerID), ("$audience", record.AudienceID), ("$time", record.OccureTime),
            ("$content", record.ContentRtf), ("$read", record.IsRead), ("$send", record.IsSend), ("$md5", record.MD5));
        return record;
    }

    public bool UpdateRead(string md5, int isRead) => UpdateFlag("IsRead", md5, isRead);

    public bool UpdateSend(string md5, int isSend) => UpdateFlag("IsSend", md5, isSend);

    public void UpdateAllRead(int chatId) =>
        Database.Execute($"UPDATE {QuotedTable} SET IsRead = 1 WHERE AudienceID = $id OR SpeakerID = $id", ("$id", chatId));

    /// <summary>Friendship is not kept in the table: only the existence check runs, and the answer is always false.</summary>
    public bool UpdateFriend(string md5, int friendship)
    {
        Exists(md5);
        return false;
    }

    public bool RemoveCurContent(string md5)
    {
        if (!Exists(md5))
        {
            return false;
        }
        Database.Execute($"DELETE FROM {QuotedTable} WHERE MD5 = $md5", ("$md5", md5));
        return true;
    }

    /// <summary>Group chat is not kept by this store.</summary>
    public ChatRecordPage GetGroupChatRecordPage(long timeScope, int groupID, int pageSize, int pageIndex)
    {
        DebugLog.Info("TODO GetGroupChatRecordPage");
        return _defaultPage;
    }

    /// <summary>Nothing stays open between statements, so there is nothing to close.</summary>
    public void Dispose() => _active = false;

    public bool IsActive => _active;

    private ChatDatabase Database =>
        _database ?? throw new InvalidOperationException("The chat database is not opened: call Init first.");

    private string Table =>
        _tableName ?? throw new InvalidOperationException("No chat table was created: call CreateTable first.");

    private string QuotedTable => SqlCmd.QuotedTableName(Table);

    private bool UpdateFlag(string column, string md5, int value)
    {
        if (!Exists(md5))
        {
            return false;
        }
        Database.Execute($"UPDATE {QuotedTable} SET {column} = $value WHERE MD5 = $md5", ("$value", value), ("$md5", md5));
        return true;
    }

    private bool Exists(string md5) =>
        Database.Query($"SELECT EXISTS (SELECT 1 FROM {QuotedTable} WHERE MD5 = $md5)", rows => rows.Read() && rows.GetInt64(0) != 0, ("$md5", md5));
}
