/*
 * Points an ObjectStoreMgr at a scripted HTTP server acting as the store and checks what a
 * download does to an existing local file. The constructor fills in the settings, initialises the
 * manager and waits for its client, so each test starts with a ready one. Download scripts one
 * reply, fetches the same object key and returns the reported result with the target path.
 */
using Velmora.Engine;
using Velmora.Peers;

namespace Velmora.Tests.Web;

/// <summary>Object downloads from a store that is the test's own HTTP server: short, long, silent and stalling bodies.</summary>
public sealed class HostileStoreTests : IDisposable
{
    private const string Bucket = "hostile";

    /// <summary>
    /// Half-second limits make the client give up long before the peer's five-minute pauses end.
    /// </summary>
    private readonly SystemFixture _fx = new(settings: new RunSettings
    {
        Web = new WebLimits { FirstByte = TimeSpan.FromMilliseconds(500), Stall = TimeSpan.FromMilliseconds(500) },
    });

    private readonly HttpPeer _store = new();
    private readonly TempFolder _folder = new();
    private readonly ObjectStoreMgr _manager;

    public HostileStoreTests()
    {
        var settings = ObjectStoreSettings.Of(_fx.World);
        settings.EndPoint = _store.Root;
        settings.Bucket = Bucket;
        settings.FileSer = StorageHarness.MediaRoot;
        settings.AccessKeyId = "id";
        settings.AccessKeySecret = "secret";
        _manager = new ObjectStoreMgr(_fx.World);
        _manager.Init();
        // Init does not promise a finished client on return, so downloads must wait for
        // ClientReady.
        Assert.True(_manager.ClientReady.Wait(TimeSpan.FromSeconds(30)));
    }

    public void Dispose()
    {
        _folder.Dispose();
        _store.Dispose();
        _fx.Dispose();
    }

    private (bool Success, string Target) Download(HttpReply reply)
    {
        // The bucket is the first path segment of the request, giving /hostile/voice/x.mp3.
        _store.Script($"/{Bucket}/voice/x.mp3", reply);
        string target = Path.Combine(_folder.Path, "x.mp3");
        bool? success = null;
        _manager.DownFile("voice/x.mp3", target, (ok, _) => success = ok);
        // There is no waiting here: DownFile has to invoke its callback before it returns,
        // otherwise success is still null and this fails.
        return (Assert.NotNull(success), target);
    }

    public static TheoryData<string, HttpReply> Broken => new()
    {
        { "breaks off mid-body", HttpReply.CutPartway(new byte[5000], 1000) },
        { "stalls mid-body", HttpReply.CutPartway(new byte[5000], 1000) with { HoldBeforeCut = TimeSpan.FromMinutes(5) } },
        { "never answers", HttpReply.Bytes(new byte[10]) with { Delay = TimeSpan.FromMinutes(5) } },
        { "endless, no length", HttpReply.Bytes(new byte[8192]) with { Endless = true } },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_failed_download_leaves_the_good_local_copy_and_no_partial_file(string store, HttpReply reply)
    {
        string target = Path.Combine(_folder.Path, "x.mp3");
        File.WriteAllBytes(target, [1, 2, 3]);

        var (success, _) = Download(reply);

        Assert.False(success, store);
        Assert.Equal([1, 2, 3], File.ReadAllBytes(target));
        // The full listing also catches a leftover temporary file under another name.
        Assert.Equal(["x.mp3"], Directory.GetFiles(_folder.Path).Select(Path.GetFileName));
    }

    [Fact]
    public void A_whole_body_replaces_the_local_copy()
    {
        // At 9000 bytes the old file is longer than the 5000-byte body, so a write that did not
        // truncate would leave a tail behind.
        File.WriteAllBytes(Path.Combine(_folder.Path, "x.mp3"), new byte[9000]);
        byte[] body = [.. Enumerable.Range(0, 5000).Select(i => (byte)i)];

        var (success, target) = Download(HttpReply.Bytes(body));

        Assert.True(success);
        Assert.Equal(body, File.ReadAllBytes(target));
        Assert.Single(Directory.GetFiles(_folder.Path));
    }
}
