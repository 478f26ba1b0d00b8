/*
 * Checks the route of a network sprite: its path is turned into a cache name, then memory, disk
 * and network are tried in that order. CacheName decides where a file lies below ImageRoot, and
 * the load tests compare the files there with what the server sent. Load answers through callbacks
 * while frames are stepped, except for a sprite already in memory. The request count and the
 * identity of the sprites show which of the three sources answered.
 */
using Velmora.Engine;
using Velmora.Peers;

namespace Velmora.Tests.Web;

/// <summary>Network sprites and their memory and disk caches, against the loopback HTTP server as media host.</summary>
public sealed class NetworkSpriteTests : IDisposable
{
    private readonly HttpPeer _peer = new();
    private readonly IconHarness _fx;

    public NetworkSpriteTests()
    {
        // The media root is the /media/ folder of the test server. Other paths on the same server
        // therefore count as addresses of another host.
        _fx = new IconHarness(() => ObjectStoreSettings.Current.FileSer = _peer.Root + "/media/");
    }

    private static NetworkSprites Sprites => NetworkSprites.Current;

    public void Dispose()
    {
        _fx.Dispose();
        _peer.Dispose();
    }

    private static string Md5(string text) => MD5Utils.GetMD5FromString(text);

    /// <summary>
    /// Each row holds the path, the expected cache name and whether the path counts as remote.
    /// Hashed names cover the whole text, query included, and keep .png, .PNG or .JPG as written,
    /// while .gif or no extension gives .jpg. The x.jpg/b.png row shows that the ending alone does
    /// not decide. A plain relative name stays readable and is not remote.
    /// </summary>
    public static TheoryData<string, string, bool> CacheNames => new()
    {
        { "http://other.host/a/b.png", Md5("http://other.host/a/b.png") + ".png", true },
        { "http://other.host/a/b.PNG", Md5("http://other.host/a/b.PNG") + ".PNG", true },
        { "http://other.host/a/b.JPG", Md5("http://other.host/a/b.JPG") + ".JPG", true },
        { "http://other.host/a/b.gif", Md5("http://other.host/a/b.gif") + ".jpg", true },
        { "http://other.host/a/b.png?size=2", Md5("http://other.host/a/b.png?size=2") + ".jpg", true },
        { "http://other.host/x.jpg/b.png", Md5("http://other.host/x.jpg/b.png") + ".jpg", true },
        { "http://other.host/a/b", Md5("http://other.host/a/b") + ".jpg", true },
        { "UserHeadIcon/20260101/1.png", "UserHeadIcon/20260101/1.png", false },
        // Names from other users that would leave the cache folder are hashed like another host's address.
        { "../../escape.png", Md5("../../escape.png") + ".png", false },
        { "/etc/passwd", Md5("/etc/passwd") + ".jpg", false },
        { "a\\..\\b.png", Md5("a\\..\\b.png") + ".png", false },
        { "UserHeadIcon/../../../x.png", Md5("UserHeadIcon/../../../x.png") + ".png", false },
    };

    [Theory]
    [MemberData(nameof(CacheNames))]
    public void A_path_gets_its_cache_name_by_host_extension_and_safety(string path, string name, bool remote)
    {
        Assert.Equal(name, Sprites.CacheName(path, out bool isRemote));
        Assert.Equal(remote, isRemote);
    }

    [Fact]
    public void An_address_below_the_media_root_is_cached_under_its_object_key_unless_the_key_leaves_the_cache()
    {
        string root = ObjectStoreSettings.Current.FileSer;

        // Cutting the media root off leaves the object key, which becomes the file name without
        // hashing, though the address still counts as remote.
        Assert.Equal("image/UserHeadIcon/x.png", Sprites.CacheName(root + "image/UserHeadIcon/x.png", out bool remote));
        Assert.True(remote);
        // The key image/../../x.png climbs one level above its start, so it is hashed. The hash is
        // taken from the key, not from the full address.
        Assert.Equal(Md5("image/../../x.png") + ".png", Sprites.CacheName(root + "image/../../x.png", out _));
    }

    [Fact]
    public void A_bare_name_comes_from_the_media_root_once_then_from_memory_at_once_and_from_disk_in_a_new_run()
    {
        byte[] png = IconHarness.Png(200);
        _peer.Serve("/media/image/UserHeadIcon/1.png", png);
        Sprite? first = null;

        Sprites.Load("UserHeadIcon/1.png", s => first = s);
        _fx.StepUntil(() => first is not null);

        Assert.Equal(2, first!.Texture.Width);
        Assert.Equal(png, File.ReadAllBytes(Sprites.ImageRoot + "UserHeadIcon/1.png"));
        Sprite? second = null;
        Sprites.Load("UserHeadIcon/1.png", s => second = s);
        // No frame is stepped between the call and this check, so the memory cache must call back
        // inside Load.
        Assert.Same(first, second);

        // A new run has an empty memory cache and finds the picture on disk, without the network.
        Sprites.Clear();
        Sprite? fromDisk = null;
        Sprites.Load("UserHeadIcon/1.png", s => fromDisk = s);
        _fx.StepUntil(() => fromDisk is not null);
        // A different sprite object shows that the picture was built again from the file; the
        // single request below rules out a second download.
        Assert.NotSame(first, fromDisk);
        Assert.Single(_peer.Requests);
    }

    [Fact]
    public void An_address_of_another_host_is_fetched_from_itself_and_kept_under_its_hashed_name()
    {
        byte[] png = IconHarness.Png(10);
        _peer.Serve("/elsewhere/face.png", png);
        string url = _peer.Url("/elsewhere/face.png");
        Sprite? sprite = null;

        // This load enters through DownloadManager, yet its file must appear in the same cache
        // folder that Sprites uses.
        new DownloadManager(World.Running).LoadNetWorkSprite(url, s => sprite = s);
        _fx.StepUntil(() => sprite is not null);

        Assert.Equal(png, File.ReadAllBytes(Sprites.ImageRoot + Md5(url) + ".png"));
    }

    [Fact]
    public void A_hostile_name_is_fetched_but_written_only_inside_the_cache_under_its_hash()
    {
        // Below /media/image/ the name ../escape.png resolves to /media/escape.png, so the picture
        // has to be served there for the fetch to succeed.
        _peer.Serve("/media/escape.png", IconHarness.Png(1));
        Sprite? sprite = null;

        Sprites.Load("../escape.png", s => sprite = s);
        _fx.StepUntil(() => sprite is not null);

        Assert.True(File.Exists(Sprites.ImageRoot + Md5("../escape.png") + ".png"));
        // An unhashed write would have landed one level up, so both the resource root and the
        // folder above ImageRoot are checked.
        Assert.False(File.Exists(Sprites.WebResourceRoot + "escape.png"));
        Assert.False(File.Exists(Sprites.ImageRoot + "../escape.png"));
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("not a picture")]
    [InlineData("empty path")]
    public void A_failed_load_calls_back_nothing_caches_nothing_and_reports_the_failure(string kind)
    {
        string path = kind switch
        {
            "missing" => "UserHeadIcon/none.png",
            "not a picture" => "UserHeadIcon/text.png",
            _ => "",
        };
        // The server does answer this request, so the failure comes from decoding and not from a
        // missing file.
        _peer.Script("/media/image/UserHeadIcon/text.png", HttpReply.Text("hello"));
        bool loaded = false;
        bool failed = false;

        Sprites.Load(path, _ => loaded = true, () => failed = true);
        // Waiting for the failure callback also proves that it comes; without it the step loop
        // would run into its time limit.
        _fx.StepUntil(() => failed);

        Assert.False(loaded);
        Assert.Equal(0, Sprites.Count);
        // An empty path names no file of its own, so the disk check applies to the other two
        // cases.
        Assert.False(path.Length > 0 && File.Exists(Sprites.ImageRoot + path));
    }
}
