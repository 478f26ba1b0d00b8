using System.Diagnostics;
using Velmora.Engine;
using Velmora.Peers;
using Velmora.Tests.Core;

namespace Velmora.Tests.Web;

/// <summary>A started headless world with its root object, the loopback HTTP server and a private data folder.</summary>
public sealed class DownloadHarness : IDisposable
{
    private static readonly TimeSpan _patience = TimeSpan.FromSeconds(30);

    /// <param name="settings">Changes to the folder's settings (small limits, say), or null.</param>
    public DownloadHarness(Func<RunSettings, RunSettings>? settings = null)
    {
        Host = new HeadlessHost(settings: settings is null ? Folder.Settings : settings(Folder.Settings));
        Log = new LogCapture(Host.World);
        LaunchAssets.WriteTo(Folder.Assets);
        Host.World.Assets = new AssetStore(Host.World.Clock, Folder.Assets);
        Host.Start();
        Assert.NotNull(GameMain.Instance);
        Host.Step();
    }

    public TestFolder Folder { get; } = new();

    public HeadlessHost Host { get; }

    public HttpPeer Peer { get; } = new();

    public LogCapture Log { get; }

    public DownloadManager Queue => GameMain.Manager<DownloadManager>()!;

    /// <summary>A file of the given size whose bytes are not all alike.</summary>
    public static byte[] Content(int size, int seed = 7)
    {
        var bytes = new byte[size];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    public string PathIn(string name) => System.IO.Path.Combine(Folder.Path, name);

    /// <summary>Steps frames of <paramref name="delta"/> game seconds until the condition holds.</summary>
    public void StepUntil(Func<bool> condition, float delta = 0.25f)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < _patience, "The downloads did not finish in time.");
            Thread.Sleep(2);
            Host.Step(1, delta);
        }
    }

    public void Dispose()
    {
        Host.Dispose();
        Peer.Dispose();
        Log.Dispose();
        Folder.Dispose();
    }
}
