using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Velmora.Engine;

namespace Velmora.Bench.Web;

/// <summary>
/// The resumable transfer's own cost: a 50 MB file from a loopback HTTP server in its own process,
/// into a world whose entry script does nothing (no sample frames), stepped as fast as it goes and
/// paced at the app's 30 frames a second, beside System.Net.Http.HttpClient straight to a file
/// from the same server. What this process allocates is the client side's alone.
/// </summary>
[MemoryDiagnoser]
public class DownloadOwnCostBenchmarks
{
    private const int Size = 50 * 1024 * 1024;
    private static readonly TimeSpan _frameTime = TimeSpan.FromSeconds(1.0 / 30);

    private Process _server = null!;
    private HeadlessHost _host = null!;
    private System.Net.Http.HttpClient _client = null!;
    private string _folder = null!;
    private string _url = null!;

    [GlobalSetup]
    public void Setup()
    {
        _server = StartServer();
        _url = _server.StandardOutput.ReadLine() ?? throw new InvalidOperationException("The server process did not start.");
        _folder = Directory.CreateTempSubdirectory("velmora-bench-").FullName;
        string assets = Path.Combine(_folder, "assets");
        WriteEmptyAssets(assets);
        _host = new HeadlessHost(settings: new RunSettings { PersistentData = _folder });
        _host.World.Log.WriteToConsole = false;
        _host.World.Assets = new AssetStore(_host.World.Clock, assets);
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
        _server.StandardInput.Close();
        _server.WaitForExit();
        _server.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public long HttpClientToFile() => HttpClientFile.Fetch(_client, _url, _folder);

    [Benchmark]
    public long ResumableTransferToFile() => Transfer(paced: false);

    [Benchmark]
    public long ResumableTransferToFileAt30FramesASecond() => Transfer(paced: true);

    // Unpaced frames run back to back; paced ones last 1/30 s as in the app, so what one frame hands over bounds the speed.
    private long Transfer(bool paced)
    {
        string target = Path.Combine(_folder, "resumable.bin");
        var downloader = CDownloader.CreateWebDown(_host.World, _url, CDownloader.GET);
        downloader.FilePath = target;
        bool ended = false;
        downloader.Send(_ => ended = true);
        var frame = Stopwatch.StartNew();
        while (!ended)
        {
            // A third of a second per frame (the clock's longest step), so the once-a-second check comes every third frame.
            _host.Step(1, 1f / 3f);
            if (paced && frame.Elapsed < _frameTime)
            {
                Thread.Sleep(_frameTime - frame.Elapsed);
            }
            frame.Restart();
        }
        downloader.Clear();
        if (downloader.State != CDownloader.DownState.Success)
        {
            throw new InvalidOperationException(downloader.Error);
        }
        return new FileInfo(target).Length;
    }

    // This benchmark assembly as built in Release, run with the server verb.
    private static Process StartServer()
    {
        string root = FindRepository();
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardInput = true };
        start.ArgumentList.Add(Path.Combine(root, "bench", "Velmora.Bench", "bin", "Release", "net10.0", "Velmora.Bench.dll"));
        start.ArgumentList.Add(HttpServeProcess.Verb);
        start.ArgumentList.Add(Size.ToString());
        return Process.Start(start)!;
    }

    private static string FindRepository()
    {
        string root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "Velmora.slnx")))
        {
            root = Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(root)) ?? throw new InvalidOperationException("No repository above the benchmark.");
        }
        return root;
    }

    // The packaged pipeline configurations (the launch loads them) and an entry script with an empty Main.
    private static void WriteEmptyAssets(string assets)
    {
        string repoAssets = Path.Combine(FindRepository(), "assets");
        string configurations = Path.Combine(assets, "RP", "CascadeAssets");
        Directory.CreateDirectory(configurations);
        foreach (string file in Directory.GetFiles(Path.Combine(repoAssets, "RP", "CascadeAssets")))
        {
            File.Copy(file, Path.Combine(configurations, Path.GetFileName(file)));
        }
        Directory.CreateDirectory(Path.Combine(assets, "Lua"));
        File.WriteAllText(Path.Combine(assets, "Lua", "Main.lua"), "function Main() end");
    }
}
