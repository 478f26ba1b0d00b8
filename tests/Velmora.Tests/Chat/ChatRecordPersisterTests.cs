/*
 * Checks a chat message store against a real SQLite file in a temporary folder. The constructor
 * opens the store and makes one empty table, and xUnit builds the class anew for each test, so no
 * rows pass from one test to another. Rows go in either through the persister or by direct SQL
 * through the folder, and many tests then look from the other side: seeded rows are read by the
 * persister, and its updates are checked with scalar queries. CreateTable must follow Init,
 * because it also picks the table that the later calls work on.
 */
using Chat;
using Microsoft.Data.Sqlite;
using Velmora.Engine;

namespace Velmora.Tests.Chat;

public sealed class ChatRecordPersisterTests : IDisposable
{
    /// <summary>
    /// The number after the underscore is a user id. Seeded conversations use the same 42 as their
    /// own side.
    /// </summary>
    private const string Table = "ChatMessageRecord_42";
    private readonly ChatTestFolder _folder = new();
    private readonly ChatRecordPersister _persister;

    public ChatRecordPersisterTests()
    {
        _persister = new ChatRecordPersister().Init(_folder.Root);
        _persister.CreateTable(Table);
    }

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Table_is_created_in_the_persistent_folder_and_kept_by_a_second_init()
    {
        // This row is the witness: a count of 1 through the second persister shows that
        // CreateTable neither dropped nor emptied the table.
        _persister.InsertChatMessageRecord(42, 9, 1, "hi", 0, 1, "");

        var again = new ChatRecordPersister().Init(_folder.Root);
        again.CreateTable(Table);

        Assert.True(File.Exists(_folder.DatabasePath));
        Assert.True(_folder.TableExists(Table));
        Assert.Equal(1, again.ChatMessageRecordCountBy(9));
    }

    [Fact]
    public void A_file_made_before_the_indexes_gains_them_and_keeps_its_rows()
    {
        const string OldTable = "ChatMessageRecord_43";
        // An INTEGER PRIMARY KEY is SQLite's own row id and needs no index, so this table starts
        // with none and the two counted below come from CreateTable.
        _folder.Execute($"CREATE TABLE \"{OldTable}\" (Id INTEGER PRIMARY KEY AUTOINCREMENT, AudienceID INTEGER, "
            + "SpeakerID INTEGER, OccureTime INTEGER, IsGroupChat INTEGER, IsSend INTEGER, IsRead INTEGER, "
            + "ContentRtf varchar(2048), MD5 varchar(512))");
        _folder.Seed(OldTable, 43, 9, 5);

        var persister = new ChatRecordPersister().Init(_folder.Root);
        persister.CreateTable(OldTable);
        // The repeat shows that adding the indexes can run again without an error and without
        // raising their number above 2.
        persister.CreateTable(OldTable);

        Assert.Equal(2, _folder.Scalar($"SELECT count(*) FROM sqlite_master WHERE type = 'index' AND tbl_name = '{OldTable}'"));
        Assert.Equal(5, persister.ChatMessageRecordCountBy(9));
        // Seed gives odd numbers to the peer as speaker and even ones to the user, so five rows on
        // the page prove that both directions are read.
        Assert.Equal(["m5", "m4", "m3", "m2", "m1"], persister.GetChatRecordPage(9, 1, 0).RecordList.Select(r => r.ContentRtf));
    }

    [Fact]
    public void An_integer_beyond_the_field_is_logged_and_the_rest_of_the_page_loads()
    {
        _folder.Seed(Table, 42, 9, 3);
        // The value is 2 to the power 40, which SQLite's 64-bit integers hold but a 32-bit one
        // does not. Its low 32 bits are zero, so a silent truncation would also read as 0; only
        // the log assertion tells the two apart.
        _folder.Execute($"UPDATE \"{Table}\" SET IsRead = 1099511627776 WHERE ContentRtf = 'm2'");
        using var log = new LogCapture();

        var page = _persister.GetChatRecordPage(9, 1, 0);

        Assert.Equal(["m3", "m2", "m1"], page.RecordList.Select(r => r.ContentRtf));
        Assert.Equal(0, page.RecordList[1].IsRead);
        // The digest of the same row is still filled in, so an unreadable column costs its own
        // value and not the row.
        Assert.Equal("d2", page.RecordList[1].MD5);
        Assert.Contains(log.Messages, m => m.Contains("IsRead out of range", StringComparison.Ordinal));
    }

    [Fact]
    public void The_developer_check_fails_on_the_store_file_and_counts_a_table_made_by_hand()
    {
        // The host's settings name the same folder, so the check and the direct SQL below work on
        // one database file.
        using var host = new HeadlessHost(settings: _folder.Settings);
        var check = new ChatTest();
        // The store has made only its message table, so there is no ChatRecordPage to count until
        // the next statements create it.
        Assert.Throws<ChatDatabaseException>(() => check.CountRows());

        _folder.Execute("CREATE TABLE \"ChatRecordPage\" (x INTEGER)");
        _folder.Execute("INSERT INTO \"ChatRecordPage\" VALUES (1), (2)");
        Assert.Equal(2, check.CountRows());
    }

    [Fact]
    public void Missing_persistent_folder_is_created()
    {
        // Neither "fresh" nor "data" exists yet, so Init has to create more than one level.
        new ChatRecordPersister().Init(Path.Combine(_folder.Root, "fresh", "data")).CreateTable(Table);

        Assert.True(File.Exists(Path.Combine(_folder.Root, "fresh", "data", SqlCmd.DB_NAME)));
    }

    [Fact]
    public void Empty_or_absent_digest_becomes_the_md5_of_the_record_text()
    {
        var made = _persister.InsertChatMessageRecord(7, 9, 123, "ab", 0, 0, "");
        var madeFromNull = _persister.InsertChatMessageRecord(7, 9, 123, "ab", 0, 0, null);
        var given = _persister.InsertChatMessageRecord(7, 9, 124, "ab", 0, 0, "abc");

        // The record text joins content, time, speaker and audience: "ab", 123, 7 and 9 give
        // "ab12379". Flags are not part of it, so they do not affect the digest.
        Assert.Equal("ab12379", made.ToString());
        Assert.Equal("490a4fc137c27bb6efbf60db04d66e39", made.MD5);
        Assert.Equal(made.MD5, madeFromNull.MD5);
        Assert.Equal("abc", given.MD5);
        // The key that the database assigns is not copied into the returned record; it appears
        // only on records read back from the table.
        Assert.Equal(0, made.AutoID);
        var stored = _persister.GetChatRecordPage(9, 1, 0).RecordList.Select(r => r.MD5);
        // The first two inserts share a digest and both are stored, so a digest does not identify
        // a single row. Time 124 comes before the two at 123.
        Assert.Equal(["abc", made.MD5, made.MD5], stored);
    }

    [Fact]
    public void Message_reads_back_unchanged()
    {
        const long now = 1_798_300_800_123; // a millisecond time stamp, beyond 32 bits
        // Quotes, a semicolon and a comment mark would break the statement if the text were pasted
        // into it, so reading it back whole shows that it travels as data.
        _persister.InsertChatMessageRecord(-3, 9, now, "it's \"quoted\"; DROP TABLE x; --", 1, 0, "");

        // The page number is only echoed in the result. Page 5 with offset 0 still returns the
        // single record, because the offset alone decides what is skipped.
        var page = _persister.GetChatRecordPage(9, 5, 0);

        Assert.Equal(5, page.PageIndex);
        var record = Assert.Single(page.RecordList);
        Assert.Equal(1, record.AutoID);
        Assert.Equal(-3, record.SpeakerID);
        Assert.Equal(9, record.AudienceID);
        Assert.Equal(now, record.OccureTime);
        Assert.Equal("it's \"quoted\"; DROP TABLE x; --", record.ContentRtf);
        // The 1 given as the fifth insert argument comes back as IsRead.
        Assert.Equal((0, 0, 1), (record.IsGroupChat, record.IsSend, record.IsRead));
    }

    [Fact]
    public void Page_is_newest_first_after_the_offset()
    {
        _folder.Seed(Table, 42, 9, 5);
        // These rows have times 6 to 8, later than those of peer 9, so they would head the page if
        // the peer filter let them through.
        _folder.Seed(Table, 42, 8, 3, first: 6);

        // An offset of 1 skips the newest row, m5, and leaves m4 to m1. The counts below ignore
        // the offset.
        var page = _persister.GetChatRecordPage(9, 1, 1);

        Assert.Equal(["m4", "m3", "m2", "m1"], page.RecordList.Select(r => r.ContentRtf));
        Assert.Equal(5, _persister.ChatMessageRecordCountBy(9));
        Assert.Equal(0, _persister.ChatMessageRecordCountBy(77));
        Assert.Equal(5, _persister.GetChatRecord(9).TotalCount);
    }

    [Fact]
    public void Count_takes_each_row_with_the_peer_on_either_side_once()
    {
        // Peer 9 as speaker, as audience, on both sides, beside a missing party and other peers.
        _folder.Execute($"INSERT INTO \"{Table}\" (SpeakerID, AudienceID) VALUES "
            + "(9, 42), (42, 9), (9, 9), (9, NULL), (NULL, 9), (NULL, NULL), (8, 42), (42, 8), (8, 8)");

        // Peer 9 speaks in three rows and is the audience in three, but (9, 9) is in both groups,
        // so the answer is 5 and not 6. A NULL on the other side does not exclude a row.
        Assert.Equal(5, _persister.ChatMessageRecordCountBy(9));
        Assert.Equal(3, _persister.ChatMessageRecordCountBy(8));
        Assert.Equal(4, _persister.ChatMessageRecordCountBy(42));
        Assert.Equal(0, _persister.ChatMessageRecordCountBy(77));
    }

    [Fact]
    public void Flag_updates_change_only_rows_with_the_digest()
    {
        // Seeded flags are all 0, so a sum of 1 below means that exactly one row changed.
        _folder.Seed(Table, 42, 9, 3);

        Assert.True(_persister.UpdateRead("d2", 1));
        Assert.True(_persister.UpdateSend("d3", 1));
        // The result tells whether a row matched: an unknown digest gives false and no exception.
        Assert.False(_persister.UpdateRead("nobody", 1));
        Assert.False(_persister.UpdateSend("nobody", 1));

        Assert.Equal(1, _folder.Scalar($"SELECT sum(IsRead) FROM {Table}"));
        Assert.Equal(1, _folder.Scalar($"SELECT IsRead FROM {Table} WHERE MD5 = 'd2'"));
        Assert.Equal(1, _folder.Scalar($"SELECT sum(IsSend) FROM {Table}"));
        Assert.Equal(1, _folder.Scalar($"SELECT IsSend FROM {Table} WHERE MD5 = 'd3'"));
    }

    [Fact]
    public void Update_all_read_marks_only_the_conversation()
    {
        _folder.Seed(Table, 42, 9, 4);
        _folder.Seed(Table, 42, 8, 2, first: 5);

        _persister.UpdateAllRead(9);

        // The four rows of peer 9 run in both directions, so the sum of 4 also shows that messages
        // sent by the user are marked.
        Assert.Equal(4, _folder.Scalar($"SELECT sum(IsRead) FROM {Table}"));
        Assert.Equal(0, _folder.Scalar($"SELECT sum(IsRead) FROM {Table} WHERE AudienceID = 8 OR SpeakerID = 8"));
    }

    [Fact]
    public void Update_friend_is_false_and_changes_nothing()
    {
        _folder.Seed(Table, 42, 9, 1);

        // The digest exists here, yet the answer is the same false as for an unknown one.
        Assert.False(_persister.UpdateFriend("d1", 1));
        Assert.False(_persister.UpdateFriend("nobody", 1));
        Assert.Equal(0, _folder.Scalar($"SELECT IsRead + IsSend FROM {Table}"));
    }

    [Fact]
    public void Remove_deletes_every_row_with_the_digest()
    {
        _persister.InsertChatMessageRecord(42, 9, 1, "a", 0, 0, "same");
        _persister.InsertChatMessageRecord(9, 42, 2, "b", 0, 0, "same");
        _persister.InsertChatMessageRecord(9, 42, 3, "c", 0, 0, "other");

        Assert.True(_persister.RemoveCurContent("same"));
        // The first call removed both rows in one go, so nothing is left to match and the second
        // returns false.
        Assert.False(_persister.RemoveCurContent("same"));

        Assert.Equal(1, _folder.Scalar($"SELECT count(*) FROM {Table}"));
    }

    [Fact]
    public void Row_without_values_keeps_defaults_and_logs_each_column()
    {
        // Only the two ids get a value. The other six columns stay NULL and account for the six
        // log entries expected below.
        _folder.Execute($"INSERT INTO {Table} (SpeakerID, AudienceID, OccureTime, ContentRtf) VALUES (9, 42, NULL, NULL)");
        // SQLite can keep text in an integer column, so this row loads with time 0. It adds no log
        // entry, unlike a NULL.
        _folder.Execute($"INSERT INTO {Table} (SpeakerID, AudienceID, OccureTime, ContentRtf, IsGroupChat, IsSend, IsRead, MD5) VALUES (9, 42, 'soon', 'x', 0, 0, 0, 'm')");
        List<ChatMessageRecord> records;
        List<string> logged;
        using (var log = new LogCapture())
        {
            records = _persister.GetChatRecordPage(9, 1, 0).RecordList;
            logged = log.Messages;
        }

        Assert.Equal(0, records[0].OccureTime); // "soon" is no number
        var empty = records[1];
        Assert.Equal((1, 9, 42, 0L, "", ""), (empty.AutoID, empty.SpeakerID, empty.AudienceID, empty.OccureTime, empty.ContentRtf, empty.MD5));
        Assert.Equal(["null OccureTime", "null ContentRtf", "null MD5", "null IsGroupChat", "null IsRead", "null IsSend"], logged);
    }

    /// <summary>
    /// A valid name is the exact, case-sensitive prefix followed by a user id in its plain form.
    /// The cases break this with trailing SQL, a closing quote, no digits, a plus sign, a leading
    /// zero, a number beyond 32 bits, lower case and another prefix.
    /// </summary>
    [Theory]
    [InlineData("ChatMessageRecord_1; DROP TABLE ChatMessageRecord_42")]
    [InlineData("ChatMessageRecord_1\" (x)")]
    [InlineData("ChatMessageRecord_")]
    [InlineData("ChatMessageRecord_+1")]
    [InlineData("ChatMessageRecord_01")]
    [InlineData("ChatMessageRecord_99999999999")]
    [InlineData("chatmessagerecord_1")]
    [InlineData("Other_1")]
    public void Table_name_not_made_from_a_user_id_is_refused(string name)
    {
        Assert.Throws<ArgumentException>(() => _persister.CreateTable(name));

        // LIKE ignores ASCII case in SQLite, so a table made from the lower-case name would be
        // counted too.
        Assert.Equal(1, _folder.Scalar("SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name LIKE 'ChatMessageRecord%'"));
        Assert.Equal(0, _persister.ChatMessageRecordCountBy(9)); // still on the table it had
    }

    [Fact]
    public void Failed_statement_reports_the_database_error()
    {
        // The table is dropped behind the persister's back, so its next statement fails inside
        // SQLite.
        _folder.Execute($"DROP TABLE {Table}");

        var error = Assert.Throws<ChatDatabaseException>(() => _persister.UpdateAllRead(9));

        Assert.Equal("Could not execute SQL statement.", error.Message);
        Assert.IsType<SqliteException>(error.InnerException);
    }

    [Fact]
    public void Database_that_cannot_be_opened_reports_it()
    {
        // A folder cannot be created beneath a plain file, so this path fails whatever rights the
        // test runs with.
        string blocker = Path.Combine(_folder.Root, "a-file");
        File.WriteAllText(blocker, "");
        var error = Assert.Throws<ChatDatabaseException>(() => new ChatRecordPersister().Init(Path.Combine(blocker, "data")));

        Assert.Equal("SQLite database is not open.", error.Message);
    }
}
