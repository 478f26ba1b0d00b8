/*
 * Setup fills one SQLite file through a connection of its own, then leaves a second connection
 * open for the raw benchmark, while the store benchmark goes through the persister held by
 * ChatStoreFolder. Both benchmarks ask for the same peer's page and parse it into records, so the
 * gap between them is what the persister adds. Setup must run first, because it creates the
 * folder, the table and the rows that both read.
 */
using BenchmarkDotNet.Attributes;
using Chat;
using Microsoft.Data.Sqlite;

namespace Velmora.Bench.Chat;

/// <summary>
/// Loading one page of 1000 messages from a conversation of 100,000, through the store and through
/// the same statement issued straight on Microsoft.Data.Sqlite (the limit).
/// </summary>
[MemoryDiagnoser]
public class ChatPageBenchmarks
{
    private const int Peer = 7;
    private ChatStoreFolder _store = null!;
    private SqliteConnection _raw = null!;

    [GlobalSetup]
    public void Setup()
    {
        _store = new ChatStoreFolder();
        using (var fill = new SqliteConnection($"Data Source={_store.DatabasePath}"))
        {
            fill.Open();
            // One transaction spans all the inserts; without it SQLite would commit each of the
            // 100,000 rows separately and setup would be far slower.
            using var transaction = fill.BeginTransaction();
            using var insert = fill.CreateCommand();
            insert.CommandText = $"INSERT INTO {_store.QuotedTable} (SpeakerID, AudienceID, OccureTime, ContentRtf, IsRead, IsSend, IsGroupChat, MD5) VALUES ($s, $a, $t, $c, 1, 1, 0, $m)";
            var s = insert.Parameters.Add("$s", SqliteType.Integer);
            var a = insert.Parameters.Add("$a", SqliteType.Integer);
            var t = insert.Parameters.Add("$t", SqliteType.Integer);
            var c = insert.Parameters.Add("$c", SqliteType.Text);
            var m = insert.Parameters.Add("$m", SqliteType.Text);
            for (int i = 0; i < 100_000; i++)
            {
                // Even rows go from user 1 to peer 7 and odd rows from 7 to 1, so every row
                // belongs to the same conversation.
                s.Value = i % 2 == 0 ? ChatStoreFolder.UserId : Peer;
                a.Value = i % 2 == 0 ? Peer : ChatStoreFolder.UserId;
                // Times rise by one per row, from 1_700_000_000_000 to 1_700_000_099_999, so no
                // two rows tie.
                t.Value = 1_700_000_000_000L + i;
                c.Value = $"message number {i}";
                // Pads the row number to 32 hex digits, so each row gets a distinct value: row 255
                // becomes thirty zeros and "ff".
                m.Value = i.ToString("x32");
                insert.ExecuteNonQuery();
            }
            transaction.Commit();
        }
        _raw = new SqliteConnection($"Data Source={_store.DatabasePath}");
        _raw.Open();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _raw.Dispose();
        // Disposing a pooled connection only returns it to the pool, which keeps the file open, so
        // the pools are emptied before the store deletes its folder.
        SqliteConnection.ClearAllPools();
        _store.Dispose();
    }

    [Benchmark(Baseline = true, Description = "page of 1000, straight SQLite (limit)")]
    public int RawPage()
    {
        // The command is built and bound on each call, so that cost is part of the measured time.
        using var command = _raw.CreateCommand();
        command.CommandText = SqlCmd.PageSql(SqlCmd.TableName(ChatStoreFolder.UserId));
        command.Parameters.AddWithValue("$id", Peer);
        command.Parameters.AddWithValue("$limit", SqlCmd.PAGE_SIZE);
        command.Parameters.AddWithValue("$offset", 0);
        using var reader = command.ExecuteReader();
        var page = new ChatRecordPage();
        page.ParseFrom(reader);
        return page.RecordList.Count;
    }

    [Benchmark(Description = "page of 1000 through the store")]
    public int StorePage() => _store.Persister.GetChatRecordPage(Peer, 1, 0).RecordList.Count;
}
