using BenchmarkDotNet.Attributes;
using Velmora.Engine;
using Velmora.Peers;

namespace Velmora.Bench.Web;

/// <summary>
/// A 50 MB file from the loopback HTTP server through the resumable transfer (temporary file, then
/// renamed), stepped on the headless host as fast as it goes, beside System.Net.Http.HttpClient
/// straight to a file; and 100 small files through the download queue (5 at once) beside HttpClient
/// fetching the same files one after another into files.
/// </summary>
[MemoryDiagnoser]
public class ResumableDownloadBenchmarks
{
    private const int Size = 50 * 1024 * 1024;
    private const int SmallFiles = 100;

    private HttpPeer _peer = null!;
    private HeadlessHost _host = null!;
    private System.Net.Http.HttpClient _client = null!;
    private string _folder = null!;
    private string _url = null!;

    [GlobalSetup]
    public void Setup()
    {
        _peer = new HttpPeer();
        var body = new byte[Size];
        new Random(7).NextBytes(body);
        _peer.Serve("/big", body);
        for (int i = 0; i < SmallFiles; i++)
        {
            _peer.Serve($"/small/{i}", body.AsSpan(i * 1000, 4096).ToArray());
        }
        _url = _peer.Url("/big");
        _folder = Directory.CreateTempSubdirectory("velmora-bench-").FullName;
        _host = new HeadlessHost(settings: new RunSettings { PersistentData = _folder });
        _host.Start();
        _ = GameMain.Instance ?? throw new InvalidOperationException("No root object.");
        _host.Step();
        _client = new System.Net.Http.HttpClient();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _client.Dispose();
        _host.Dispose();
        _peer.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public long HttpClientToFile() => HttpClientFile.Fetch(_client, _url, _folder);

    [Benchmark]
    public long ResumableTransferToFile()
    {
        string target = Path.Combine(_folder, "resumable.bin");
        var downloader = CDownloader.CreateWebDown(_host.World, _url, CDownloader.GET);
        downloader.FilePath = target;
        bool ended = false;
        downloader.Send(_ => ended = true);
        while (!ended)
        {
            // A third of a second per frame (the clock's longest step), so the once-a-second check comes every third frame.
            _host.Step(1, 1f / 3f);
        }
        downloader.Clear();
        if (downloader.State != CDownloader.DownState.Success)
        {
            throw new InvalidOperationException(downloader.Error);
        }
        return new FileInfo(target).Length;
    }

    [Benchmark]
    public int HttpClient100SmallFiles()
    {
        string folder = Path.Combine(_folder, "client-small");
        Directory.CreateDirectory(folder);
        for (int i = 0; i < SmallFiles; i++)
        {
            File.WriteAllBytes(Path.Combine(folder, i.ToString()), _client.GetByteArrayAsync(_peer.Url($"/small/{i}")).GetAwaiter().GetResult());
        }
        return SmallFiles;
    }

    [Benchmark]
    public int Queue100SmallFiles()
    {
        var queue = new DownloadManager(_host.World);
        string folder = Path.Combine(_folder, "queue-small");
        int done = 0;
        for (int i = 0; i < SmallFiles; i++)
        {
            queue.StartWebResourceDownload(_peer.Url($"/small/{i}"), 0, (_, _, _) => done++, Path.Combine(folder, i.ToString()), "");
        }
        while (!queue.IsIdle())
        {
            queue.Update();
            _host.Step(1, 1f / 3f);
        }
        if (done != SmallFiles || queue.mFailedRequest.Count > 0)
        {
            throw new InvalidOperationException($"{done} of {SmallFiles} files arrived.");
        }
        return done;
    }
}
