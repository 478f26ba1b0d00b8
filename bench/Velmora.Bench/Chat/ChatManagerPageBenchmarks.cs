using BenchmarkDotNet.Attributes;
using Chat;
using Microsoft.Data.Sqlite;
using Velmora.Engine;

namespace Velmora.Bench.Chat;

/// <summary>
/// An uncached page of 1000 messages through the chat manager (it counts the conversation as it makes it,
/// then loads the page), beside the page statement alone issued straight on Microsoft.Data.Sqlite;
/// the table holds 100,000 messages with 20 peers, so the conversation is 5,000 of them.
/// </summary>
[MemoryDiagnoser]
public class ChatManagerPageBenchmarks
{
    private const int Peer = 7;
    private const int Peers = 20;
    private ChatStoreFolder _store = null!;
    private SqliteConnection _raw = null!;
    private HeadlessHost _host = null!;
    private ChatRecordManager _manager = null!;

    [GlobalSetup]
    public void Setup()
    {
        _store = new ChatStoreFolder();
        _store.Fill(Peer, 100_000, Peers);
        _raw = new SqliteConnection($"Data Source={_store.DatabasePath}");
        _raw.Open();
        _host = new HeadlessHost();
        _host.Start();
        _manager = ChatRecordManager.Instance!;
        _manager.Init(ChatStoreFolder.UserId);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        _raw.Dispose();
        SqliteConnection.ClearAllPools();
        _store.Dispose();
    }

    [Benchmark(Baseline = true, Description = "page statement, straight SQLite")]
    public int RawPage() => ChatStoreFolder.RawPage(_raw, Peer);

    [Benchmark(Description = "uncached page through the manager")]
    public int ManagerPage()
    {
        _manager.Clear();
        return _manager.GetChatRecordPage(Peer, 1)!.RecordList.Count;
    }
}
