using System.Diagnostics;
using Velmora.Engine;
using Velmora.Tests.Core;

namespace Velmora.Tests.Web;

/// <summary>
/// A headless run with the root object through its first frame, the web resources in a temporary
/// folder (also the persistent data folder) and pictures to serve.
/// </summary>
public sealed class IconHarness : IDisposable
{
    private static readonly TimeSpan _patience = TimeSpan.FromSeconds(30);
    private readonly TestFolder _folder = new();
    private readonly LogCapture _log;

    /// <param name="configure">Sets the run's storage settings before the managers start.</param>
    public IconHarness(Action? configure = null)
    {
        Host = new HeadlessHost(settings: _folder.Settings);
        _log = new LogCapture(Host.World);
        LaunchAssets.WriteTo(_folder.Assets);
        Host.World.Assets = new AssetStore(Host.World.Clock, _folder.Assets);
        Host.Start();
        NetworkSprites.Current.WebResourceRoot = Path.Combine(_folder.Path, "WebResource") + "/";
        configure?.Invoke();
        Assert.NotNull(GameMain.Instance);
        Host.Step();
    }

    public HeadlessHost Host { get; }

    public string Root => _folder.Path;

    public static byte[] Png(byte shade) => TextureEncoder.EncodeToPng(Texture.FromPixels("icon", 2, 2, [.. Enumerable.Repeat(shade, 16)]));

    /// <summary>An image control on an object of its own.</summary>
    public Image NewImage(string name = "head")
    {
        var obj = new SceneObject(Host.World, name);
        return obj.AddComponent<Image>();
    }

    /// <summary>
    /// Steps frames until the condition holds. With <paramref name="realTime"/> game time follows the
    /// real clock, for a test whose deadlines in game time must not pass while a transfer is still
    /// on its way on a busy machine.
    /// </summary>
    public void StepUntil(Func<bool> condition, Action? eachFrame = null, bool realTime = false)
    {
        var clock = Stopwatch.StartNew();
        var last = TimeSpan.Zero;
        while (!condition())
        {
            Assert.True(clock.Elapsed < _patience, "The icon work did not finish in time.");
            Thread.Sleep(2);
            var now = clock.Elapsed;
            Host.Step(1, realTime ? (float)(now - last).TotalSeconds : 1f / 30f);
            last = now;
            eachFrame?.Invoke();
        }
    }

    public void Dispose()
    {
        Host.Dispose();
        _log.Dispose();
        _folder.Dispose();
    }
}
