/*
 * Checks how ImageDownloader corrects an address, fetches a picture, caches it on disk and mounts
 * it on an object. The tests script replies on the harness's server, start fetches with callbacks
 * from Note, and step frames until _results holds the expected number of answers. The request
 * count on the server then tells whether a picture came from the network or from the cache file.
 * CachePath works out the cache file's name in the same way as the downloader, so a test can
 * plant, read or miss that file.
 */
using Velmora.Engine;
using Velmora.Peers;

namespace Velmora.Tests.Web;

/// <summary>The picture fetch and its disk cache against the loopback HTTP server.</summary>
public sealed class ImageDownloaderTests : IDisposable
{
    private readonly DownloadHarness _h = new();
    private readonly List<(string Who, Texture? Texture)> _results = [];

    public ImageDownloaderTests()
    {
        // Four bytes a pixel make 24 bytes for 3 x 2 pixels. Width and height differ, so a test
        // that reads 3 or 2 back can't confuse them.
        var pixels = new byte[3 * 2 * 4];
        Array.Fill(pixels, (byte)200);
        Png = TextureEncoder.EncodeToPng(Texture.FromPixels("p", 3, 2, pixels));
    }

    public void Dispose() => _h.Dispose();

    private byte[] Png { get; }

    /// <summary>
    /// Null textures are recorded as well, so the number of results counts answers, failed ones
    /// included.
    /// </summary>
    private Action<Texture?> Note(string who) => t => _results.Add((who, t));

    private string CachePath(string url) => ImageDownloader.GetCacheDir() + ImageDownloader.GetStrMD5(url, false) + ".img";

    /// <summary>
    /// The cases cover a missing scheme, a scheme without slashes and one with a slash too many. An
    /// https address keeps its scheme; one without any gets http.
    /// </summary>
    [Theory]
    [InlineData("//cdn.test/a.png", "http://cdn.test/a.png")]
    [InlineData("http:cdn.test/a.png", "http://cdn.test/a.png")]
    [InlineData("cdn.test/a.png", "http://cdn.test/a.png")]
    [InlineData("https:///cdn.test/a.png", "https://cdn.test/a.png")]
    [InlineData("http://cdn.test/a.png", "http://cdn.test/a.png")]
    public void An_address_gets_one_scheme_and_no_leading_slashes(string url, string expected) =>
        Assert.Equal(expected, ImageDownloader.FixUrl(url));

    [Fact]
    public void A_picture_is_mounted_from_the_network_then_from_the_disk_cache_without_a_second_request()
    {
        _h.Peer.Script("/p.png", HttpReply.Bytes(Png, "image/png"));
        string url = _h.Peer.Url("/p.png");
        var target = new SceneObject(_h.Host.World, "avatar");
        var image = target.AddComponent<Image>();
        ImageDownloader.Mount(target, url, Note("first"));
        _h.StepUntil(() => _results.Count == 1);

        Assert.Equal(3, _results[0].Texture!.Width);
        Assert.Same(_results[0].Texture, image.Sprite!.Texture);
        // The cache file holds the bytes as the server sent them, not a picture encoded again.
        Assert.Equal(Png, File.ReadAllBytes(CachePath(url)));
        var written = File.GetLastWriteTimeUtc(CachePath(url));

        // The second target has a RawImage, which takes the texture itself where an Image gets a
        // sprite around it.
        var raw = new SceneObject(_h.Host.World, "raw").AddComponent<RawImage>();
        ImageDownloader.Mount(raw.SceneObject, url, Note("second"));
        _h.StepUntil(() => _results.Count == 2);

        Assert.Single(_h.Peer.Requests);
        Assert.Equal(2, raw.Texture!.Height);
        // An unchanged write time shows that a cache hit reads the file without writing it again.
        Assert.Equal(written, File.GetLastWriteTimeUtc(CachePath(url)));
    }

    [Fact]
    public void An_undecodable_cache_file_is_deleted_and_the_next_fetch_goes_to_the_network()
    {
        string url = _h.Peer.Url("/q.png");
        _h.Peer.Script("/q.png", HttpReply.Bytes(Png, "image/png"));
        Directory.CreateDirectory(ImageDownloader.GetCacheDir());
        // The text is planted under the name the downloader will look up, so the first fetch finds
        // it and fails while decoding instead of asking the server.
        File.WriteAllText(CachePath(url), "not a picture");
        ImageDownloader.Download(url, Note("cached"));
        _h.StepUntil(() => _results.Count == 1);

        Assert.Null(_results[0].Texture);
        Assert.False(File.Exists(CachePath(url)));
        Assert.Contains(_h.Log.Entries, e => e.Text.Contains("get texture content failed from"));
        // The downloader component must be gone once it has answered, on the failure path too.
        Assert.Empty(_h.Host.World.FindComponents<ImageDownloader>());

        ImageDownloader.Download(url, Note("network"));
        _h.StepUntil(() => _results.Count == 2);
        Assert.NotNull(_results[1].Texture);
        // One request for two fetches: the first ended at the bad file, and its deletion sent the
        // second to the network.
        Assert.Single(_h.Peer.Requests);
    }

    [Fact]
    public void A_new_mount_drops_the_running_fetch_s_answer_and_a_bare_object_still_hears_the_texture()
    {
        // The first fetch's answer comes long before the second's, so a first fetch still running is heard first.
        _h.Peer.Script("/old.png", HttpReply.Bytes(Png, "image/png") with { Delay = TimeSpan.FromMilliseconds(200) });
        _h.Peer.Script("/new.png", HttpReply.Bytes(Png, "image/png") with { Delay = TimeSpan.FromMilliseconds(800) });
        var target = new SceneObject(_h.Host.World, "bare");
        ImageDownloader.Mount(target, _h.Peer.Url("/old.png"), Note("old"));
        // The second mount has to wait until the server has seen the first request; otherwise it
        // might replace a fetch that had not started.
        _h.StepUntil(() => _h.Peer.RequestsTo("/old.png").Count == 1);
        ImageDownloader.Mount(target, _h.Peer.Url("/new.png"), Note("new"));
        _h.StepUntil(() => _results.Exists(r => r.Who == "new"));

        // The old answer was due about 600 ms or more before the new one, so a single result
        // proves it was dropped and not just late.
        Assert.Equal("new", Assert.Single(_results).Who);
        Assert.NotNull(_results[0].Texture);
    }

    [Fact]
    public void A_compressed_fetch_decodes_a_gzip_answer_and_errors_give_null()
    {
        ImageDownloader.enableCompress = true;
        _h.Peer.Script("/z.png", HttpReply.Bytes(Png, "image/png") with { Gzip = true });
        _h.Peer.Script("/missing.png", HttpReply.Text("no", 404));
        ImageDownloader.Download(_h.Peer.Url("/z.png"), Note("gzip"));
        ImageDownloader.Download(_h.Peer.Url("/missing.png"), Note("missing"));
        ImageDownloader.Download("", Note("empty"));
        // The three answers may come in any order, so they are looked up by name below. The empty
        // address must answer with null too, or the count would stay at 2.
        _h.StepUntil(() => _results.Count == 3);

        Assert.Contains("gzip", _h.Peer.RequestsTo("/z.png")[0].Headers["Accept-Encoding"]);
        Assert.Equal(3, _results.Single(r => r.Who == "gzip").Texture!.Width);
        Assert.Null(_results.Single(r => r.Who == "missing").Texture);
        Assert.Null(_results.Single(r => r.Who == "empty").Texture);
        // The 404 reply had a body, which must not end up in the cache as a picture.
        Assert.False(File.Exists(CachePath(_h.Peer.Url("/missing.png"))));
    }
}
