using BenchmarkDotNet.Attributes;
using Velmora.Engine;
using Velmora.Peers;

namespace Velmora.Bench.Web;

/// <summary>
/// A 50 MB body from the loopback HTTP server, through the engine's web request (stepped frame after
/// frame on the headless host, as fast as it goes) into memory (buffer handler) and into a file
/// (streaming handler writing each block on the main thread), beside System.Net.Http.HttpClient
/// straight to the same targets as the floor.
/// </summary>
[MemoryDiagnoser]
public class WebDownloadBenchmarks
{
    private const int Size = 50 * 1024 * 1024;

    private HttpPeer _peer = null!;
    private HeadlessHost _host = null!;
    private System.Net.Http.HttpClient _client = null!;
    private string _url = null!;
    private string _file = null!;

    [GlobalSetup]
    public void Setup()
    {
        _peer = new HttpPeer();
        var body = new byte[Size];
        new Random(7).NextBytes(body);
        _peer.Serve("/big", body);
        _url = _peer.Url("/big");
        _host = new HeadlessHost();
        _client = new System.Net.Http.HttpClient();
        _file = Path.Combine(Path.GetTempPath(), $"velmora-bench-{Environment.ProcessId}.bin");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _client.Dispose();
        _host.Dispose();
        _peer.Dispose();
        File.Delete(_file);
    }

    [Benchmark(Baseline = true)]
    public int HttpClientToMemory() => _client.GetByteArrayAsync(_url).GetAwaiter().GetResult().Length;

    [Benchmark]
    public int WebRequestToMemory()
    {
        using var request = WebRequest.Get(_url);
        Run(request);
        return request.DownloadHandler!.Data!.Length;
    }

    [Benchmark]
    public long HttpClientToFile()
    {
        using var body = _client.GetStreamAsync(_url).GetAwaiter().GetResult();
        using var file = new FileStream(_file, FileMode.Create, FileAccess.Write);
        body.CopyTo(file);
        return file.Length;
    }

    [Benchmark]
    public long WebRequestToFile()
    {
        using var file = new FileStream(_file, FileMode.Create, FileAccess.Write);
        using var request = new WebRequest(_url, "GET", new DownloadStreamHandler((block, length) => file.Write(block, 0, length)));
        Run(request);
        return file.Length;
    }

    [Benchmark]
    public long WebRequestToNothing()
    {
        long total = 0;
        using var request = new WebRequest(_url, "GET", new DownloadStreamHandler((block, length) => total += length));
        Run(request);
        return total;
    }

    private void Run(WebRequest request)
    {
        request.Send(_host.World);
        while (!request.IsDone)
        {
            _host.Step(1, 0f);
        }
        if (request.Result != WebRequestResult.Success)
        {
            throw new InvalidOperationException(request.Error);
        }
    }
}
