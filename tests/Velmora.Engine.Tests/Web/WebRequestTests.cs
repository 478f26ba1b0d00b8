/*
 * Exercises web requests from sending to their end: results, headers, redirects, uploads, ranges,
 * textures, file URLs, aborting and waiting in a routine. Most tests script a reply on a loopback
 * peer, send a request into the fixture's world and step the host until it is done, which Run does
 * in one call. Tests that look at a request midway send it themselves and use StepUntil. The test
 * thread steps the host, so a request's progress shows only after a step. The peer records what it
 * receives, and the header and upload tests read that back through RequestsTo.
 */
using System.Collections;
using System.Diagnostics;
using System.Text;
using StbImageWriteSharp;
using Velmora.Peers;

namespace Velmora.Engine.Tests;

/// <summary>The engine's web request against the loopback HTTP server, stepped on the headless host.</summary>
public sealed class WebRequestTests : IDisposable
{
    /// <summary>
    /// Leaves ample room over the longest scripted delay, 4 s, while still ending a wait that would
    /// hang.
    /// </summary>
    private static readonly TimeSpan _patience = TimeSpan.FromSeconds(20);
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each one gets its own fixture
    /// and peer.
    /// </summary>
    private readonly EngineFixture _fx = new();
    private readonly HttpPeer _peer = new();

    public void Dispose()
    {
        _peer.Dispose();
        _fx.Dispose();
    }

    /// <summary>
    /// Tests the condition before the first step, so one that already holds costs no frame. The
    /// short sleep gives the network real time to move between frames.
    /// </summary>
    private void StepUntil(Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < _patience, "The request did not finish in time.");
            Thread.Sleep(2);
            _fx.Host.Step();
        }
    }

    /// <summary>
    /// Waits for the end only; a failed request returns normally, and the caller checks Result.
    /// </summary>
    private WebRequest Run(WebRequest request)
    {
        request.Send(_fx.World);
        StepUntil(() => request.IsDone);
        return request;
    }

    [Fact]
    public void A_get_keeps_the_body_the_status_and_the_headers()
    {
        // The é lies outside ASCII, so a body decoded with the wrong encoding would not compare
        // equal.
        _peer.Script("/hello", HttpReply.Text("héllo") with { Headers = new Dictionary<string, string> { ["X-Answer"] = "42" } });

        var request = Run(WebRequest.Get(_peer.Url("/hello")));

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Null(request.Error);
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal("héllo", request.DownloadHandler!.Text);
        // Asks in lower case for a header scripted as X-Answer: the lookup must ignore case.
        Assert.Equal("42", request.GetResponseHeader("x-answer"));
        Assert.Equal("42", request.GetResponseHeaders()!["X-Answer"]);
        Assert.Equal(1f, request.DownloadProgress);
        // A GET has no body to send, yet its upload must still count as complete.
        Assert.Equal(1f, request.UploadProgress);
    }

    /// <summary>
    /// Columns are the reply, the request's timeout, the result, a piece of the error and the body
    /// text. A null error means no particular wording is checked; a null text means the handler
    /// must hold none. The 404 and 500 rows show that a protocol error still keeps its body.
    /// </summary>
    public static TheoryData<HttpReply, int, WebRequestResult, string?, string?> Endings => new()
    {
        { HttpReply.Text("missing", 404), 0, WebRequestResult.ProtocolError, "404 Not Found", "missing" },
        { HttpReply.Text("broken", 500), 0, WebRequestResult.ProtocolError, "500 Internal Server Error", "broken" },
        { HttpReply.Dropped, 0, WebRequestResult.ConnectionError, null, null },
        { HttpReply.Text("packed text") with { Gzip = true }, 0, WebRequestResult.Success, null, "packed text" },
        { HttpReply.Text("slow") with { Delay = TimeSpan.FromSeconds(4) }, 1, WebRequestResult.ConnectionError, "Request timeout", null },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void Each_kind_of_answer_ends_with_its_result(HttpReply reply, int timeout, WebRequestResult result, string? error, string? text)
    {
        _peer.Script("/x", reply);

        var request = WebRequest.Get(_peer.Url("/x"));
        request.Timeout = timeout;
        Run(request);

        Assert.Equal(result, request.Result);
        if (error is not null)
        {
            Assert.Contains(error, request.Error);
        }
        // The dropped connection has no expected wording in its row, so this at least demands some
        // message.
        if (result == WebRequestResult.ConnectionError)
        {
            Assert.False(string.IsNullOrEmpty(request.Error));
        }
        Assert.Equal(text, request.DownloadHandler!.Text);
    }

    [Fact]
    public void Redirects_are_followed_up_to_the_limit()
    {
        _peer.Script("/old", HttpReply.Redirect("/new"));
        _peer.Script("/new", HttpReply.Text("moved here"));

        var followed = Run(WebRequest.Get(_peer.Url("/old")));
        var limited = WebRequest.Get(_peer.Url("/old"));
        // With a limit of 0 the very first redirect is already one too many.
        limited.RedirectLimit = 0;
        Run(limited);

        Assert.Equal("moved here", followed.DownloadHandler!.Text);
        Assert.EndsWith("/new", followed.FinalUrl);
        Assert.Equal(WebRequestResult.ConnectionError, limited.Result);
        Assert.Contains("Redirect limit exceeded", limited.Error);
    }

    [Fact]
    public void A_redirect_to_another_host_drops_the_request_headers()
    {
        using var other = new HttpPeer();
        other.Script("/land", HttpReply.Text("landed"));
        _peer.Script("/away", HttpReply.Redirect(other.Url("/land")));
        // A relative target stays on the same peer. This is the control case: it shows the header
        // does survive a redirect that does not change host.
        _peer.Script("/near", HttpReply.Redirect("/land"));
        _peer.Script("/land", HttpReply.Text("landed"));

        var away = WebRequest.Get(_peer.Url("/away"));
        away.SetRequestHeader("token", "secret");
        var near = WebRequest.Get(_peer.Url("/near"));
        near.SetRequestHeader("token", "secret");
        Run(away);
        Run(near);

        // Single also proves that the redirect was followed exactly once; without a recorded
        // request there would be no header to judge.
        Assert.Null(Assert.Single(other.RequestsTo("/land")).Header("token"));
        Assert.Equal("secret", Assert.Single(_peer.RequestsTo("/land")).Header("token"));
    }

    [Fact]
    public void Posts_send_their_body_content_type_method_and_headers()
    {
        _peer.Script("/form", HttpReply.Text("ok"));
        _peer.Script("/raw", HttpReply.Text("ok"));
        _peer.Script("/any", HttpReply.Text("ok"));

        var form = WebRequest.PostForm(_peer.Url("/form"), new Dictionary<string, string> { ["name"] = "a b&c", ["n"] = "1" });
        form.SetRequestHeader("token", "t1");
        Run(form);
        Run(WebRequest.Post(_peer.Url("/raw"), [1, 2, 3], "application/x-thing"));
        // The method is given in lower case on purpose; the peer must see PUT.
        Run(new WebRequest(_peer.Url("/any"), "put", new DownloadBufferHandler(), new UploadHandler([9])));
        Run(WebRequest.Head(_peer.Url("/any")));

        var sentForm = Assert.Single(_peer.RequestsTo("/form"));
        Assert.Equal("POST", sentForm.Method);
        // In form encoding the space becomes + and the & inside the value becomes %26, so it
        // cannot be taken for the separator before n=1.
        Assert.Equal("name=a+b%26c&n=1", sentForm.BodyText);
        // Only the start is compared, which leaves room for parameters such as a charset.
        Assert.StartsWith("application/x-www-form-urlencoded", sentForm.Header("Content-Type"));
        Assert.Equal("t1", sentForm.Header("token"));
        var raw = Assert.Single(_peer.RequestsTo("/raw"));
        Assert.Equal(new byte[] { 1, 2, 3 }, raw.Body);
        Assert.Equal("application/x-thing", raw.Header("Content-Type"));
        Assert.Equal(["PUT", "HEAD"], _peer.RequestsTo("/any").Select(r => r.Method));
    }

    [Fact]
    public void Content_length_is_readable_before_the_body_is_done()
    {
        // The peer sends the head at once and holds the body back for a second, which opens a span
        // where the headers are known but the request is not done.
        _peer.Script("/big", HttpReply.Bytes(new byte[5000]) with { BodyDelay = TimeSpan.FromSeconds(1) });
        var request = WebRequest.Get(_peer.Url("/big"));
        request.Send(_fx.World);

        StepUntil(() => request.GetResponseHeader("Content-Length") is not null);

        // No step may come between the wait above and this check, or the body could arrive first.
        Assert.False(request.IsDone);
        Assert.Equal("5000", request.GetResponseHeader("Content-Length"));
        Assert.Equal(200, request.ResponseCode);
        StepUntil(() => request.IsDone);
        Assert.Equal(5000, request.DownloadHandler!.Data!.Length);
    }

    [Fact]
    public void Results_reach_the_request_only_in_a_frame_on_the_main_thread()
    {
        // The cast wraps, so the bytes run 0 to 255 and start again: byte 256 is 0. Lost or
        // misplaced blocks then show up in the comparison, which zeros would hide.
        var content = Enumerable.Range(0, 300_000).Select(i => (byte)i).ToArray();
        _peer.Serve("/file", content);
        int mainThread = Environment.CurrentManagedThreadId;
        var threads = new HashSet<int>();
        var received = new MemoryStream();
        // Only the first length bytes of block belong to this call, so just those are copied out.
        var request = new WebRequest(_peer.Url("/file"), "GET", new DownloadStreamHandler((block, length) =>
        {
            threads.Add(Environment.CurrentManagedThreadId);
            received.Write(block, 0, length);
        }));
        request.Send(_fx.World);

        // Time passes without a single step. The transfer may go on in the background, but neither
        // the handler nor IsDone may show it yet.
        Thread.Sleep(500);
        Assert.False(request.IsDone);
        Assert.Equal(0, received.Length);
        StepUntil(() => request.IsDone);

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(content, received.ToArray());
        // The set must hold one id, that of the thread calling Step; a callback on any other
        // thread would add a second.
        Assert.Equal([mainThread], threads);
        Assert.Null(request.DownloadHandler!.Data);
    }

    [Fact]
    public void A_range_request_gets_the_part_and_past_the_end_gets_416()
    {
        // Ten bytes at offsets 0 to 9: "bytes=4-" yields the six from 4 to 9, while "bytes=10-"
        // starts just past the last one and cannot be met.
        _peer.Serve("/file", Encoding.ASCII.GetBytes("0123456789"));

        var part = WebRequest.Get(_peer.Url("/file"));
        part.SetRequestHeader("Range", "bytes=4-");
        var past = WebRequest.Get(_peer.Url("/file"));
        past.SetRequestHeader("Range", "bytes=10-");
        Run(part);
        Run(past);

        Assert.Equal(206, part.ResponseCode);
        Assert.Equal("456789", part.DownloadHandler!.Text);
        Assert.Equal("bytes 4-9/10", part.GetResponseHeader("Content-Range"));
        Assert.Equal(416, past.ResponseCode);
        Assert.Equal(WebRequestResult.ProtocolError, past.Result);
    }

    [Fact]
    public void A_texture_request_decodes_png_and_jpeg_and_fails_processing_on_other_or_cut_bytes()
    {
        // Six RGBA pixels of four bytes, 24 in all, which Encode lays out as 3 by 2.
        byte[] pixels = [255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 255, 255, 255, 255, 10, 20, 30, 255, 40, 50, 60, 255];
        _peer.Script("/png", HttpReply.Bytes(Encode(pixels, jpeg: false), "image/png"));
        _peer.Script("/jpg", HttpReply.Bytes(Encode(pixels, jpeg: true), "image/jpeg"));
        _peer.Script("/text", HttpReply.Text("not a picture"));
        // A JPEG whose first segment says it runs far past the end of the data: a decoder that seeks
        // past the end would read zeros for ever.
        byte[] jpeg = Encode(pixels, jpeg: true);
        // The four bytes kept are the start marker and the first segment's marker. The next two,
        // 0x11 0x11, are then read as that segment's length, 4369, though only 200 bytes follow.
        _peer.Script("/cut", HttpReply.Bytes([.. jpeg[..4], .. Enumerable.Repeat((byte)0x11, 200)], "image/jpeg"));

        var png = Run(WebRequest.GetTexture(_peer.Url("/png")));
        var jpg = Run(WebRequest.GetTexture(_peer.Url("/jpg")));
        var text = Run(WebRequest.GetTexture(_peer.Url("/text")));
        var cut = Run(WebRequest.GetTexture(_peer.Url("/cut")));

        var texture = ((DownloadTextureHandler)png.DownloadHandler!).Texture!;
        Assert.Equal((3, 2), (texture.Width, texture.Height));
        // PNG is lossless, so the pixels must match exactly; JPEG is not, so for it only the size
        // is compared.
        Assert.Equal(pixels, texture.Pixels);
        Assert.Equal((3, 2), (((DownloadTextureHandler)jpg.DownloadHandler!).Texture!.Width, ((DownloadTextureHandler)jpg.DownloadHandler!).Texture!.Height));
        Assert.Equal(WebRequestResult.DataProcessingError, text.Result);
        Assert.Null(((DownloadTextureHandler)text.DownloadHandler!).Texture);
        // A failed decode still leaves the received bytes readable.
        Assert.Equal("not a picture", text.DownloadHandler!.Text);
        Assert.Equal(WebRequestResult.DataProcessingError, cut.Result);
    }

    /// <summary>
    /// The size is fixed at 3 by 2, so rgba must hold 24 bytes.
    /// </summary>
    private static byte[] Encode(byte[] rgba, bool jpeg)
    {
        using var output = new MemoryStream();
        var writer = new ImageWriter();
        if (jpeg)
        {
            writer.WriteJpg(rgba, 3, 2, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, output, 90);
        }
        else
        {
            writer.WritePng(rgba, 3, 2, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, output);
        }
        return output.ToArray();
    }

    [Fact]
    public void File_urls_read_local_files_and_a_missing_file_is_a_connection_error()
    {
        using var folder = new TempFolder();
        string path = Path.Combine(folder.Path, "local.txt");
        File.WriteAllText(path, "from disk");

        // Going through Uri turns the path into a file URL and escapes characters that a URL
        // cannot hold.
        var found = Run(WebRequest.Get(new Uri(path).AbsoluteUri));
        var missing = Run(WebRequest.Get(new Uri(Path.Combine(folder.Path, "none.txt")).AbsoluteUri));

        Assert.Equal(WebRequestResult.Success, found.Result);
        Assert.Equal("from disk", found.DownloadHandler!.Text);
        // WriteAllText writes UTF-8 without a byte order mark, so the nine letters and space of
        // "from disk" make nine bytes.
        Assert.Equal("9", found.GetResponseHeader("Content-Length"));
        Assert.Equal(WebRequestResult.ConnectionError, missing.Result);
    }

    [Fact]
    public void Abort_ends_the_request_at_once_and_nothing_changes_it_afterwards()
    {
        _peer.Script("/slow", HttpReply.Text("late") with { Delay = TimeSpan.FromMilliseconds(300) });
        var request = WebRequest.Get(_peer.Url("/slow"));
        request.Send(_fx.World);
        _fx.Host.Step();

        request.Abort();
        Assert.True(request.IsDone);
        // Twice the reply's delay, so the late answer has had time to come in; the steps after it
        // would deliver it if the abort had not cut it off.
        Thread.Sleep(600);
        _fx.Host.Step(3);

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal("Request aborted", request.Error);
        Assert.Equal(0, request.ResponseCode);
        Assert.Null(request.DownloadHandler!.Data);
        // A request is good for one send only, even after an abort.
        Assert.Throws<InvalidOperationException>(() => request.Send(_fx.World));
    }

    [Fact]
    public void A_routine_waits_until_its_request_is_done()
    {
        _peer.Script("/r", HttpReply.Text("routine"));
        var owner = _fx.AddRecorder("owner");
        var log = new List<string>();

        owner.StartRoutine(Fetch(log));
        // The second entry is written only after the yield, so a count of 2 means the routine has
        // resumed.
        StepUntil(() => log.Count == 2);

        Assert.Equal(["sent", "routine"], log);
    }

    /// <summary>
    /// If the routine resumed before the request was done, the body would not be there yet and the
    /// second entry would not be "routine".
    /// </summary>
    private IEnumerator Fetch(List<string> log)
    {
        var request = WebRequest.Get(_peer.Url("/r"));
        log.Add("sent");
        yield return request.Send(_fx.World);
        log.Add(request.DownloadHandler!.Text!);
    }
}
