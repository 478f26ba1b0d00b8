/*
 * Times 10,000 single-row inserts into a new chat database, once through the persister and once as
 * hand-written SQL. With an invocation count of 1, the setup and cleanup surround each measured
 * run, so each starts with an empty table in its own folder.
 */
using BenchmarkDotNet.Attributes;
using Chat;
using Microsoft.Data.Sqlite;

namespace Velmora.Bench.Chat;

/// <summary>
/// Inserting 10,000 messages one statement each, through the store and through the same statement
/// issued straight on one open Microsoft.Data.Sqlite connection (the limit).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 1, iterationCount: 3, invocationCount: 1)]
public class ChatInsertBenchmarks
{
    private const int Count = 10_000;
    private ChatStoreFolder _store = null!;

    [IterationSetup]
    public void Setup() => _store = new ChatStoreFolder();

    [IterationCleanup]
    public void Cleanup()
    {
        // Pooled connections keep the database file open after they are disposed, and on Windows
        // an open file would make deleting the folder fail, so the pools go first.
        SqliteConnection.ClearAllPools();
        _store.Dispose();
    }

    [Benchmark(Baseline = true, Description = "10,000 inserts, straight SQLite (limit)")]
    public void RawInserts()
    {
        using var connection = new SqliteConnection($"Data Source={_store.DatabasePath}");
        connection.Open();
        for (int i = 0; i < Count; i++)
        {
            using var insert = connection.CreateCommand();
            // No transaction is opened, so SQLite commits each row by itself.
            insert.CommandText = $"INSERT INTO {_store.QuotedTable} (SpeakerID, AudienceID, OccureTime, ContentRtf, IsRead, IsSend, IsGroupChat, MD5) VALUES ($s, $a, $t, $c, 0, 0, 0, $m)";
            insert.Parameters.AddWithValue("$s", ChatStoreFolder.UserId);
            insert.Parameters.AddWithValue("$a", 7);
            insert.Parameters.AddWithValue("$t", 1_700_000_000_000L + i);
            insert.Parameters.AddWithValue("$c", "hello");
            // Pads the index to 32 hex digits, the length of an MD5, so the rows differ: 255 gives
            // thirty zeros and then ff.
            insert.Parameters.AddWithValue("$m", i.ToString("x32"));
            insert.ExecuteNonQuery();
        }
    }

    [Benchmark(Description = "10,000 inserts through the store")]
    public void StoreInserts()
    {
        for (int i = 0; i < Count; i++)
        {
            _store.Persister.InsertChatMessageRecord(ChatStoreFolder.UserId, 7, 1_700_000_000_000L + i, "hello", 0, 0, null);
        }
    }
}
