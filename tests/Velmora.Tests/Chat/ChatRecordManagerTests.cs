/*
 * Checks the chat history manager, which keeps a table of messages for the signed-in user and
 * caches pages of it for each conversation partner. The constructor starts a host on a temporary
 * folder and calls Init with the user's id, which must come before any other call on the manager.
 * Tests either seed rows straight into the table or insert through the manager, then compare the
 * returned pages with direct SQL queries, so that cache and table are checked against each other.
 * A later host on the same folder sees the same data, which the restart test relies on.
 */
using Chat;
using Velmora.Engine;

namespace Velmora.Tests.Chat;

public sealed class ChatRecordManagerTests : IDisposable
{
    private const int Me = 5;
    private const int Peer = 9;
    /// <summary>
    /// Names the user's table for SQL that bypasses the manager, so that assertions see the stored
    /// rows and not the cache.
    /// </summary>
    private static readonly string _myTable = SqlCmd.TableName(Me);

    private readonly ChatTestFolder _folder = new();
    private HeadlessHost _host;
    private ChatRecordManager _manager;

    public ChatRecordManagerTests()
    {
        _host = StartHost();
        _manager = ChatRecordManager.Instance!;
        _manager.Init(Me);
    }

    /// <summary>
    /// The folder goes last, because the host was started with its settings and SqlCmd holds static
    /// state that would otherwise carry over into the next test.
    /// </summary>
    public void Dispose()
    {
        _host.Dispose();
        SqlCmd.Clear();
        _folder.Dispose();
    }

    /// <summary>
    /// Uses the folder's settings each time, so a host started after another one was disposed opens
    /// the same stored messages.
    /// </summary>
    private HeadlessHost StartHost()
    {
        var host = new HeadlessHost(settings: _folder.Settings);
        host.Start();
        return host;
    }

    private static IEnumerable<string> Contents(ChatRecordPage? page) => page!.RecordList.Select(r => r.ContentRtf);

    /// <summary>
    /// Builds the expected contents from the newest number down to the oldest, both included:
    /// Contents(3, 1) counts 1, 2, 3 and reverses it to m3, m2, m1.
    /// </summary>
    private static IEnumerable<string> Contents(int first, int last) =>
        Enumerable.Range(last, first - last + 1).Reverse().Select(n => "m" + n);

    [Fact]
    public void Pages_come_newest_first_until_every_message_is_cached()
    {
        _folder.Seed(_myTable, Me, Peer, 2500);
        // These three newer messages belong to another partner and must neither appear in the
        // pages nor raise the total of 2500.
        _folder.Seed(_myTable, Me, 8, 3, first: 2501);

        var first = _manager.GetChatRecordPage(Peer, 1);
        var second = _manager.GetChatRecordPage(Peer, 2);
        // A page holds up to 1000 messages, so the third gets the remaining 500. After it the
        // cache equals the total, and asking for a fourth gives null instead of an empty page.
        var third = _manager.GetChatRecordPage(Peer, 3);

        Assert.Equal(Contents(2500, 1501), Contents(first));
        Assert.Equal(Contents(1500, 501), Contents(second));
        Assert.Equal(Contents(500, 1), Contents(third));
        Assert.Equal((1, 2500), (first!.PageIndex, first.TotalCount));
        Assert.Equal((3, 2500), (third!.PageIndex, third.TotalCount));
        Assert.Null(_manager.GetChatRecordPage(Peer, 4));
        // Asking again returns the very same object, so the page comes from the cache and is not
        // loaded a second time.
        Assert.Same(first, _manager.GetChatRecordPage(Peer, 1));
    }

    /// <summary>
    /// The index is only the key under which a page is cached; what gets loaded depends on how many
    /// messages are cached already. Asked first, page 2 takes messages 1200 to 201, and page 1 then
    /// gets the 200 that are left.
    /// </summary>
    [Fact]
    public void First_page_asked_for_holds_the_newest_messages_whatever_its_index()
    {
        _folder.Seed(_myTable, Me, Peer, 1200);

        var page = _manager.GetChatRecordPage(Peer, 2);

        Assert.Equal(2, page!.PageIndex);
        Assert.Equal(Contents(1200, 201), Contents(page));
        Assert.Equal(Contents(200, 1), Contents(_manager.GetChatRecordPage(Peer, 1)));
    }

    [Fact]
    public void Conversation_without_messages_has_no_page()
    {
        _folder.Seed(_myTable, Me, 8, 3);

        Assert.Null(_manager.GetChatRecordPage(Peer, 1));
    }

    /// <summary>
    /// The new message goes to the end of the list although the loaded ones run from newest to
    /// oldest, so the order within page one is not strictly by age.
    /// </summary>
    [Fact]
    public void Insert_after_loading_appends_to_page_one()
    {
        _folder.Seed(_myTable, Me, Peer, 10);
        var page = _manager.GetChatRecordPage(Peer, 1);

        var record = _manager.InsertChatMessageRecord(Me, Peer, 11, "new", 0, 1, "");

        Assert.Same(record, page!.RecordList[^1]);
        Assert.Equal(11, page.RecordList.Count);
        // Ten loaded and one inserted make eleven cached, equal to the table's count, so no
        // further page exists.
        Assert.Null(_manager.GetChatRecordPage(Peer, 2));
        Assert.Equal(11, _folder.Scalar($"SELECT count(*) FROM {_myTable}"));
    }

    /// <summary>
    /// The insert creates page one with only the new message and does not load the ten older rows.
    /// Page two then brings exactly those, skipping the newest row because it is cached already.
    /// </summary>
    [Fact]
    public void Insert_into_unloaded_conversation_starts_page_one_and_older_rows_follow()
    {
        _folder.Seed(_myTable, Me, Peer, 10);

        var record = _manager.InsertChatMessageRecord(Peer, Me, 11, "new", 0, 0, "");
        var first = _manager.GetChatRecordPage(Peer, 1);
        var second = _manager.GetChatRecordPage(Peer, 2);

        Assert.Same(record, Assert.Single(first!.RecordList));
        // The page made by the insert was never filled from the table, so its index and total keep
        // their zeros; the loaded second page reports the true total of 11.
        Assert.Equal((0, 0), (first.PageIndex, first.TotalCount));
        Assert.Equal(Contents(10, 1), Contents(second));
        Assert.Equal(11, second!.TotalCount);
    }

    [Fact]
    public void Messages_in_either_direction_land_in_the_peer_conversation()
    {
        // The conversation is filed under whichever side is not the user given to Init, here 9 in
        // both calls.
        _manager.InsertChatMessageRecord(Me, Peer, 1, "to peer", 0, 0, "");
        _manager.InsertChatMessageRecord(Peer, Me, 2, "from peer", 0, 0, "");

        // Inserted order, not the table's newest first: both were appended to the cached page 1 of the peer.
        Assert.Equal(["to peer", "from peer"], Contents(_manager.GetChatRecordPage(Peer, 1)));
    }

    [Fact]
    public void Flag_updates_change_cache_and_table()
    {
        _folder.Seed(_myTable, Me, Peer, 3);
        var records = _manager.GetChatRecordPage(Peer, 1)!.RecordList;

        // Records run from newest to oldest, so d3 is at position 0 and d2 at position 1. That is
        // why the send flag is expected in the first pair and the read flag in the second.
        Assert.True(_manager.UpdateRead(Peer, "d2", 1));
        Assert.True(_manager.UpdateSend(Peer, "d3", 1));
        Assert.False(_manager.UpdateRead(Peer, "nobody", 1));
        Assert.False(_manager.UpdateFriend(Peer, "d1", 1));

        Assert.Equal([(0, 1), (1, 0), (0, 0)], records.Select(r => (r.IsRead, r.IsSend)));
        Assert.Equal(1, _folder.Scalar($"SELECT IsRead FROM {_myTable} WHERE MD5 = 'd2'"));
        Assert.Equal(1, _folder.Scalar($"SELECT IsSend FROM {_myTable} WHERE MD5 = 'd3'"));
        Assert.Equal(2, _folder.Scalar($"SELECT sum(IsRead) + sum(IsSend) FROM {_myTable}"));
    }

    /// <summary>
    /// Only 1000 of the 1500 messages are cached, yet the sum over the table must reach 1500, so
    /// the rows are updated by conversation and not one cached record at a time. The other
    /// partner's two rows stay unread.
    /// </summary>
    [Fact]
    public void Update_all_read_marks_the_cached_conversation_and_its_rows()
    {
        _folder.Seed(_myTable, Me, Peer, 1500);
        _folder.Seed(_myTable, Me, 8, 2, first: 1501);
        var page = _manager.GetChatRecordPage(Peer, 1)!;

        _manager.UpdateAllRead(Peer);

        Assert.All(page.RecordList, r => Assert.Equal(1, r.IsRead));
        Assert.Equal(1500, _folder.Scalar($"SELECT sum(IsRead) FROM {_myTable}"));
        Assert.Equal(0, _folder.Scalar($"SELECT sum(IsRead) FROM {_myTable} WHERE SpeakerID = 8 OR AudienceID = 8"));
    }

    /// <summary>
    /// A digest need not be unique: one call removes both messages that share it, whichever way
    /// they were sent, and reports true. The repeat finds nothing and reports false.
    /// </summary>
    [Fact]
    public void Remove_drops_every_cached_record_and_row_with_the_digest()
    {
        _manager.InsertChatMessageRecord(Me, Peer, 1, "a", 0, 0, "same");
        _manager.InsertChatMessageRecord(Peer, Me, 2, "b", 0, 0, "same");
        _manager.InsertChatMessageRecord(Peer, Me, 3, "c", 0, 0, "");
        var page = _manager.GetChatRecordPage(Peer, 1)!;

        Assert.True(_manager.RemoveCurContent(Peer, "same"));
        Assert.False(_manager.RemoveCurContent(Peer, "same"));

        // The page was fetched before the removal, so this also shows that the cached list itself
        // is changed and not replaced.
        Assert.Equal(["c"], Contents(page));
        Assert.Equal(1, _folder.Scalar($"SELECT count(*) FROM {_myTable}"));
        Assert.Null(_manager.GetChatRecordPage(Peer, 2));
    }

    [Fact]
    public void Two_users_keep_their_own_tables()
    {
        _manager.InsertChatMessageRecord(Me, Peer, 1, "mine", 0, 0, "");
        // Changing users takes Clear and then Init. Without dropping the cache, the first user's
        // messages with the same partner would show up for the second.
        _manager.Clear();
        _manager.Init(6);
        _manager.InsertChatMessageRecord(6, Peer, 2, "theirs", 0, 0, "");

        Assert.Equal("ChatMessageRecord_6", _manager.table_name);
        Assert.Equal(["theirs"], Contents(_manager.GetChatRecordPage(Peer, 1)));
        _manager.Clear();
        _manager.Init(Me);
        Assert.Equal(["mine"], Contents(_manager.GetChatRecordPage(Peer, 1)));
        Assert.True(_folder.TableExists("ChatMessageRecord_5") && _folder.TableExists("ChatMessageRecord_6"));
    }

    [Fact]
    public void Messages_survive_a_restart()
    {
        var sent = _manager.InsertChatMessageRecord(Me, Peer, 1, "before", 1, 1, "");
        // The new manager starts with an empty cache, so the message and its digest can only come
        // from the stored table.
        _host.Dispose();

        _host = StartHost();
        _manager = ChatRecordManager.Instance!;
        _manager.Init(Me);

        var record = Assert.Single(_manager.GetChatRecordPage(Peer, 1)!.RecordList);
        Assert.Equal(("before", sent.MD5, 1, 1), (record.ContentRtf, record.MD5, record.IsRead, record.IsSend));
    }

    /// <summary>
    /// The triggers make the database refuse updates and deletes after the page has been cached.
    /// For the records to stay as they were, the manager may change its cache only once the
    /// statement has succeeded.
    /// </summary>
    [Fact]
    public void Failed_statement_leaves_the_cache_as_the_table()
    {
        _folder.Seed(_myTable, Me, Peer, 3);
        var records = _manager.GetChatRecordPage(Peer, 1)!.RecordList;
        _folder.Execute($"CREATE TRIGGER refuse_update BEFORE UPDATE ON {_myTable} BEGIN SELECT RAISE(ABORT, 'refused'); END");
        _folder.Execute($"CREATE TRIGGER refuse_delete BEFORE DELETE ON {_myTable} BEGIN SELECT RAISE(ABORT, 'refused'); END");

        Action[] changes =
        [
            () => _manager.UpdateRead(Peer, "d1", 1),
            () => _manager.UpdateSend(Peer, "d1", 1),
            () => _manager.UpdateAllRead(Peer),
            () => _manager.RemoveCurContent(Peer, "d1"),
        ];
        // All four kinds of change must surface as the same exception with the same message, not
        // as a false result.
        foreach (var change in changes)
        {
            var error = Assert.Throws<ChatDatabaseException>(change);
            Assert.Equal("Could not execute SQL statement.", error.Message);
        }

        Assert.Equal(["m3", "m2", "m1"], records.Select(r => r.ContentRtf));
        Assert.All(records, r => Assert.Equal((0, 0), (r.IsRead, r.IsSend)));
        Assert.Equal(0, _folder.Scalar($"SELECT sum(IsRead) + sum(IsSend) FROM {_myTable}"));
    }

    /// <summary>
    /// A minus sign cannot stand in a bare SQL name, so negative ids work only if the statements
    /// quote the table name. int.MinValue is included because it has no positive counterpart.
    /// </summary>
    [Theory]
    [InlineData(-1, "ChatMessageRecord_-1")]
    [InlineData(int.MinValue, "ChatMessageRecord_-2147483648")]
    [InlineData(0, "ChatMessageRecord_0")]
    public void Any_user_id_gets_its_own_table(int uid, string table)
    {
        _manager.InsertChatMessageRecord(Me, Peer, 1, "mine", 0, 0, "");
        _manager.Clear();

        _manager.Init(uid);
        _manager.InsertChatMessageRecord(uid, Peer, 2, "theirs", 0, 0, "");

        Assert.Equal(table, _manager.table_name);
        Assert.True(_folder.TableExists(table));
        Assert.Equal(["theirs"], Contents(_manager.GetChatRecordPage(Peer, 1)));
        Assert.Equal(1, _folder.Scalar($"SELECT count(*) FROM {_myTable}"));
        // The table name may be read from outside but changes only through the manager, so it
        // stays in step with the user passed to Init.
        Assert.False(typeof(ChatRecordManager).GetProperty(nameof(ChatRecordManager.table_name))!.SetMethod!.IsPublic);
    }

    [Fact]
    public void Calls_before_init_fail_clearly()
    {
        // The constructor has already called Init on the first manager, so a new host is needed to
        // get one that has not been initialised.
        _host.Dispose();
        _host = StartHost();
        var fresh = ChatRecordManager.Instance!;

        var error = Assert.Throws<InvalidOperationException>(() => fresh.GetChatRecordPage(Peer, 1));

        Assert.Contains("call Init first", error.Message);
    }
}
