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
        _store.Fill(Peer, 100_000);
        _raw = new SqliteConnection($"Data Source={_store.DatabasePath}");
        _raw.Open();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _raw.Dispose();
        SqliteConnection.ClearAllPools();
        _store.Dispose();
    }

    [Benchmark(Baseline = true, Description = "page of 1000, straight SQLite (limit)")]
    public int RawPage() => ChatStoreFolder.RawPage(_raw, Peer);

    [Benchmark(Description = "page of 1000 through the store")]
    public int StorePage() => _store.Persister.GetChatRecordPage(Peer, 1, 0).RecordList.Count;
}
