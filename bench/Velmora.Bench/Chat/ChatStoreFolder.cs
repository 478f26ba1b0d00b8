/*
 * Gives the chat benchmarks a database of their own on disk: the constructor makes the folder,
 * initialises the persister in it and creates one user's table. Fill and RawPage bypass the
 * persister and use SQLite connections directly. Callers close their connections and clear the
 * SQLite pools before Dispose, which deletes the folder with everything in it.
 */
using Chat;
using Microsoft.Data.Sqlite;
using Velmora.Engine;

namespace Velmora.Bench.Chat;

/// <summary>A chat store in a fresh temporary persistent data folder.</summary>
internal sealed class ChatStoreFolder : IDisposable
{
    public const int UserId = 1;

    public ChatStoreFolder()
    {
        Folder = Directory.CreateTempSubdirectory("velmora-bench-chat-").FullName;
        Persister = new ChatRecordPersister().Init(Folder);
        Persister.CreateTable(SqlCmd.TableName(UserId));
    }

    public string Folder { get; }

    public ChatRecordPersister Persister { get; }

    public string DatabasePath => Path.Combine(Folder, SqlCmd.DB_NAME);

    public string QuotedTable => SqlCmd.QuotedTableName(SqlCmd.TableName(UserId));

    /// <summary>
    /// Writes <paramref name="count"/> messages in one transaction, taking turns over
    /// <paramref name="peers"/> peers numbered from <paramref name="firstPeer"/>, each conversation
    /// alternating between the user and the peer.
    /// </summary>
    public void Fill(int firstPeer, int count, int peers = 1)
    {
        using var fill = new SqliteConnection($"Data Source={DatabasePath}");
        fill.Open();
        // One commit covers the whole fill; otherwise each row would be its own transaction, which
        // is far slower for 100,000 rows.
        using var transaction = fill.BeginTransaction();
        using var insert = fill.CreateCommand();
        insert.CommandText = $"INSERT INTO {QuotedTable} (SpeakerID, AudienceID, OccureTime, ContentRtf, IsRead, IsSend, IsGroupChat, MD5) VALUES ($s, $a, $t, $c, 1, 1, 0, $m)";
        var s = insert.Parameters.Add("$s", SqliteType.Integer);
        var a = insert.Parameters.Add("$a", SqliteType.Integer);
        var t = insert.Parameters.Add("$t", SqliteType.Integer);
        var c = insert.Parameters.Add("$c", SqliteType.Text);
        var m = insert.Parameters.Add("$m", SqliteType.Text);
        for (int i = 0; i < count; i++)
        {
            int peer = firstPeer + (i % peers);
            // The direction flips once per round over the peers, not per row. With firstPeer 7 and
            // 20 peers, row 0 goes from user 1 to peer 7 and row 20 comes back from peer 7.
            // Flipping on i alone would give each peer a single direction whenever peers is even.
            bool mine = (i / peers) % 2 == 0;
            s.Value = mine ? UserId : peer;
            a.Value = mine ? peer : UserId;
            t.Value = 1_700_000_000_000L + i;
            c.Value = $"message number {i}";
            m.Value = i.ToString("x32");
            insert.ExecuteNonQuery();
        }
        transaction.Commit();
        // The connection is still open here; clearing its pool means it is really closed on
        // disposal instead of being kept for reuse.
        SqliteConnection.ClearPool(fill);
    }

    /// <summary>The page statement for the newest page of a conversation, issued straight on an open connection.</summary>
    public static int RawPage(SqliteConnection connection, int peer)
    {
        using var command = connection.CreateCommand();
        command.CommandText = SqlCmd.PageSql(SqlCmd.TableName(UserId));
        command.Parameters.AddWithValue("$id", peer);
        command.Parameters.AddWithValue("$limit", SqlCmd.PAGE_SIZE);
        command.Parameters.AddWithValue("$offset", 0);
        using var reader = command.ExecuteReader();
        var page = new ChatRecordPage();
        // Parsing into the store's own page type puts the cost of building the records into the
        // raw figure too.
        page.ParseFrom(reader);
        return page.RecordList.Count;
    }

    public void Dispose() => Directory.Delete(Folder, recursive: true);
}
