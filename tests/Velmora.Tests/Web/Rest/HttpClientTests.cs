/*
 * Checks the REST client from the call to its single callback: sending, retrying, stopping,
 * headers, address checks and the event raised when no request is left. A request that fails waits
 * one second of game time and is sent again, up to three attempts, and its callback then adds the
 * last answer to _successes or _errors. Game time moves when the host is stepped, while the
 * loopback server answers in real time, so the tests choose the step length to suit what they
 * measure. The server's list of requests is the evidence of what was really sent.
 */
using System.Diagnostics;
using Velmora.Engine;
using Velmora.Peers;

namespace Velmora.Tests.Web;

/// <summary>The REST client on the headless host against the loopback HTTP server.</summary>
public sealed class HttpClientTests : IDisposable
{
    private static readonly TimeSpan _patience = TimeSpan.FromSeconds(30);
    private readonly SystemFixture _fx = new();
    private readonly HttpPeer _peer = new();
    private readonly List<WebHttpResponse> _successes = [];
    private readonly List<WebHttpResponse> _errors = [];

    public HttpClientTests()
    {
        // Relative paths such as /fail are resolved against this root, so it is set before any
        // request is made.
        HttpClient.SetHttpDomain(_peer.Root);
        Client = HttpClient.Instance!;
    }

    private HttpClient Client { get; }

    public void Dispose()
    {
        _peer.Dispose();
        _fx.Dispose();
    }

    private void OnSuccess(WebHttpResponse response) => _successes.Add(response);

    private void OnError(WebHttpResponse response) => _errors.Add(response);

    /// <summary>
    /// Counts callbacks, not attempts: a request that is retried twice still adds one.
    /// </summary>
    private int Finished => _successes.Count + _errors.Count;

    /// <summary>
    /// Each pass sleeps 2 ms but moves game time by delta. At 0.05 a one-second retry wait takes
    /// about 20 steps, so retries pass quickly in real time; a delta of 0 holds the countdowns
    /// still.
    /// </summary>
    private void StepUntil(Func<bool> condition, float delta = 0.05f)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < _patience, "The requests did not finish in time.");
            Thread.Sleep(2);
            _fx.Host.Step(1, delta);
        }
    }

    /// <summary>
    /// A status code is an HTTP error with an answer to read, while cut drops the connection and
    /// counts as a network error without a status.
    /// </summary>
    public static TheoryData<string, bool> FailingAnswers => new()
    {
        { "404", false },
        { "500", false },
        { "cut", true },
    };

    [Theory]
    [MemberData(nameof(FailingAnswers))]
    public void A_request_that_keeps_failing_is_tried_three_times_a_second_apart_and_reports_the_last_answer_once(string answer, bool networkError)
    {
        HttpReply Reply(string text) => answer == "cut" ? HttpReply.Dropped : HttpReply.Text(text, int.Parse(answer));
        // The three bodies differ, so the text in the error tells which attempt was reported.
        _peer.Script("/fail", Reply("first"), Reply("second"), Reply("third"));

        Client.Get("/fail", OnSuccess, OnError);
        // Game time follows the real clock here, so the waits compare with the times the server saw
        // the attempts arrive, however long the loopback round trips take on a busy machine.
        var clock = Stopwatch.StartNew();
        var last = TimeSpan.Zero;
        while (Finished == 0)
        {
            Assert.True(clock.Elapsed < _patience, "The requests did not finish in time.");
            Thread.Sleep(2);
            var now = clock.Elapsed;
            _fx.Host.Step(1, (float)(now - last).TotalSeconds);
            last = now;
        }
        // Further frames give a fourth attempt or a second callback the chance to show up before
        // the counts are checked.
        _fx.Host.Step(10);
        var arrivals = _peer.Requests.Select(r => r.ReceivedAt).ToList();

        Assert.Equal(3, _peer.Requests.Count);
        Assert.Empty(_successes);
        var error = Assert.Single(_errors);
        Assert.Equal(networkError, error.IsNetworkError);
        Assert.Equal(!networkError, error.IsHttpError);
        Assert.False(error.IsSuccessful);
        Assert.False(string.IsNullOrEmpty(error.Error));
        if (!networkError)
        {
            Assert.Equal(long.Parse(answer), error.StatusCode);
            Assert.Equal("third", error.Text);
        }
        // The gap is the one-second wait plus the time for the failure to come back and a frame to
        // notice it, hence a range that starts at exactly 1.0.
        Assert.InRange((arrivals[1] - arrivals[0]).TotalSeconds, 1.0, 2.0);
        Assert.InRange((arrivals[2] - arrivals[1]).TotalSeconds, 1.0, 2.0);
        Assert.Equal(0, Client.LiveRequestCount);
    }

    [Fact]
    public void Requests_end_is_raised_once_in_the_frame_after_the_last_request_ends_and_not_while_a_retry_waits()
    {
        EventManager.instance.RegisterLuaEventHandler(LuaEventID.HttpRequestsEnd, new FakeFunction("end"));
        _peer.Script("/flaky", HttpReply.Text("no", 500), HttpReply.Text("yes"));

        Client.Get("/flaky", OnSuccess, OnError);
        // The loop also ends on an early event. If the end were raised while the retry waits, the
        // next check would find it instead of missing it.
        StepUntil(() => _successes.Count == 1 || FakeFunction.Calls.Count > 0);
        Assert.Empty(FakeFunction.Calls);
        Assert.Equal(2, _peer.Requests.Count);

        // The success callback and the end event belong to different frames, so one more step is
        // needed before the event appears.
        _fx.Host.Step();
        Assert.Equal(["end()"], FakeFunction.Calls);
        _fx.Host.Step(5);
        Assert.Equal(["end()"], FakeFunction.Calls);
        Assert.Equal("yes", Assert.Single(_successes).Text);
    }

    [Fact]
    public void Stop_aborts_without_a_callback_and_a_request_stopped_before_any_frame_step_raises_no_end()
    {
        EventManager.instance.RegisterLuaEventHandler(LuaEventID.HttpRequestsEnd, new FakeFunction("end"));
        // The 300 ms delay keeps the answer away long enough for both requests to be stopped while
        // they are still open.
        _peer.Script("/slow", HttpReply.Text("late") with { Delay = TimeSpan.FromMilliseconds(300) });

        var unseen = Client.Get("/slow", OnSuccess, OnError);
        Client.Stop(unseen);
        // This request was started and stopped between two frames, so no frame saw it live and
        // there is no end to report.
        _fx.Host.Step(3);
        Assert.Empty(FakeFunction.Calls);

        var seen = Client.Get("/slow", OnSuccess, OnError);
        _fx.Host.Step();
        Client.Stop(seen);
        // 600 ms is twice the server's delay, so a late answer would have arrived by now and could
        // reach a callback in the next steps.
        Thread.Sleep(600);
        _fx.Host.Step(3);

        Assert.Equal(0, Finished);
        Assert.Equal(0, Client.LiveRequestCount);
        Assert.True(((WebHttpRequest)seen).WebRequest!.IsDone);
        // The one event belongs to the second request, which was live during a frame step before
        // it was stopped.
        Assert.Equal(["end()"], FakeFunction.Calls);
    }

    [Fact]
    public void A_form_post_is_retried_with_the_fields_it_was_made_with_and_the_headers_of_the_moment()
    {
        _peer.Script("/form", HttpReply.Text("busy", 503), HttpReply.Text("done"));
        HttpClient.SetPublicHeader("token", "old");
        LuaHttpUtils.PreSend();
        LuaHttpUtils.AddData("uid", "1");
        // The same field is set twice; the body uid=7 shows that the later value replaces the
        // earlier one.
        LuaHttpUtils.AddData("uid", "7");
        LuaHttpUtils.PostData("/form", OnSuccess, OnError);

        // A new form is begun while the first post is still under way. The retry must keep its own
        // fields and not pick up other=2.
        LuaHttpUtils.PreSend();
        LuaHttpUtils.AddData("other", "2");
        // The first attempt has to reach the server with the old token before the header is
        // changed.
        StepUntil(() => _peer.Requests.Count == 1);
        HttpClient.SetPublicHeader("token", "new");
        // An empty value does not clear the header: the retry still carries new.
        HttpClient.SetPublicHeader("token", "");
        StepUntil(() => Finished > 0);

        var sent = _peer.RequestsTo("/form");
        Assert.Equal(["uid=7", "uid=7"], sent.Select(r => r.BodyText));
        Assert.All(sent, r => Assert.Equal("POST", r.Method));
        Assert.Equal(["old", "new"], sent.Select(r => r.Header("token")));
        Assert.Equal("done", Assert.Single(_successes).Text);
    }

    [Fact]
    public void A_raw_post_is_retried_as_the_same_post()
    {
        _peer.Script("/raw", HttpReply.Text("busy", 500), HttpReply.Text("done"));

        Client.Post("/raw", [1, 2, 3], "application/x-thing", OnSuccess, OnError);
        Client.PostJson("/raw", "{\"a\":1}", OnSuccess, OnError);
        StepUntil(() => Finished == 2);

        var sent = _peer.RequestsTo("/raw");
        Assert.All(sent, r => Assert.Equal("POST", r.Method));
        // Either post may be the one that meets the 500, so the split is 2 + 1 or 1 + 2. A sum of
        // 3 means that each attempt kept its body and content type.
        Assert.Equal(3, sent.Count(r => r.Body.SequenceEqual(new byte[] { 1, 2, 3 }) && r.Header("Content-Type") == "application/x-thing")
            + sent.Count(r => r.BodyText == "{\"a\":1}" && r.Header("Content-Type") == "application/json"));
        Assert.Equal(2, _successes.Count);
    }

    [Fact]
    public void Two_requests_due_in_the_same_frame_are_restarted_in_consecutive_frames()
    {
        _peer.Script("/a", HttpReply.Text("no", 500), HttpReply.Text("yes"));
        _peer.Script("/b", HttpReply.Text("no", 500), HttpReply.Text("yes"));
        var a = (WebHttpRequest)Client.Get("/a", OnSuccess, OnError);
        var b = (WebHttpRequest)Client.Get("/b", OnSuccess, OnError);

        // With no time passing, both failures leave their countdowns at the full second.
        StepUntil(() => a.RequestState == HttpRequestState.WaitRetry && b.RequestState == HttpRequestState.WaitRetry, delta: 0f);
        // 3 x 0.3 = 0.9 seconds, still short of the full second.
        _fx.Host.Step(3, 0.3f);
        Assert.Equal((HttpRequestState.WaitRetry, HttpRequestState.WaitRetry), (a.RequestState, b.RequestState));

        // 0.9 + 0.2 = 1.1 seconds makes both due in one frame. One restart is made per frame: b is
        // under way again and back at None, while a is marked Retrying and waits its turn.
        _fx.Host.Step(1, 0.2f);
        Assert.Equal((HttpRequestState.Retrying, HttpRequestState.None), (a.RequestState, b.RequestState));
        // The step adds no time, so a's restart depends on the next frame and not on the clock.
        _fx.Host.Step(1, 0f);
        Assert.Equal((HttpRequestState.None, HttpRequestState.None), (a.RequestState, b.RequestState));
        StepUntil(() => _successes.Count == 2);
    }

    [Fact]
    public void Public_headers_go_only_to_the_api_root()
    {
        using var other = new HttpPeer();
        other.Script("/x", HttpReply.Text("elsewhere"));
        _peer.Script("/x", HttpReply.Text("home"));
        // Fills the shared headers with the device and version values that are checked below; the
        // token is then added by hand.
        HttpURL.InitPublicParam();
        LuaHttpUtils.SetPublicHeader("token", "secret");

        LuaHttpUtils.GetHttp(other.Url("/x"), OnSuccess, OnError);
        LuaHttpUtils.GetData("/x", OnSuccess, OnError);
        // This address is written out in full but lies below the API root, so it must get the
        // headers just like the relative path before it.
        LuaHttpUtils.GetHttp(_peer.Url("/x"), OnSuccess, OnError);
        StepUntil(() => Finished == 3);

        string[] names = Enum.GetNames<HttpPublicParam>();
        var away = Assert.Single(other.Requests);
        // The check runs over the names of HttpPublicParam, so a header added to that enum is
        // covered without a change here.
        Assert.All(names, name => Assert.Null(away.Header(name)));
        Assert.Equal(2, _peer.Requests.Count);
        foreach (var home in _peer.Requests)
        {
            Assert.Equal("secret", home.Header("token"));
            Assert.Equal("android", home.Header("osType"));
            Assert.Equal("release-" + GameVersion.bundleVersion, home.Header("ver"));
            Assert.Equal(GameVersion.bundleVersion, home.Header("vc"));
            Assert.Equal(DeviceInfo.UniqueIdentifier, home.Header("deviceId"));
            // No phone host: the IMEI token falls back to the device identifier, and there is no channel.
            Assert.Equal(DeviceInfo.UniqueIdentifier, home.Header("imei"));
            Assert.Null(home.Header("StoreChannel"));
        }
    }

    [Fact]
    public void A_path_that_leaves_the_root_or_has_no_root_fails_through_the_error_callback_and_sends_nothing()
    {
        using var other = new HttpPeer();
        // Joined straight to a root without a trailing slash, the first path would turn the root's
        // host into user information and lead to the other server. The other two would run on into
        // the root's host and port.
        string[] paths = [$"@localhost:{other.Port}/steal", "x", $":{other.Port}/steal"];
        foreach (string path in paths)
        {
            Client.Get(path, OnSuccess, OnError);
            LuaHttpUtils.PreSend();
            LuaHttpUtils.PostData(path, OnSuccess, OnError);
        }
        // Each path is sent as a get and as a form post, so 3 x 2 = 6 errors are due.
        StepUntil(() => Finished == paths.Length * 2);

        Assert.Empty(_successes);
        Assert.All(_errors, e =>
        {
            Assert.True(e.IsNetworkError);
            Assert.Contains("leads away from the API root", e.Error);
        });
        // Both servers must stay untouched, since the path is refused before anything is sent.
        Assert.Empty(other.Requests);
        Assert.Empty(_peer.Requests);
    }

    [Fact]
    public void Without_a_root_a_request_fails_with_a_clear_text()
    {
        // A second run starts with no API root. The client is fetched again and this run's host is
        // stepped, because the fixture's own client already has a root.
        using var fresh = new SystemFixture();
        var client = HttpClient.Instance!;
        Assert.Equal("", LuaHttpUtils.GetHttpDomain());

        client.Get("/notice/list", OnSuccess, OnError);
        fresh.Host.Step(2);

        var error = Assert.Single(_errors);
        Assert.True(error.IsNetworkError);
        // The message names the setting that supplies the root, so the reader knows what to set.
        Assert.Contains("VELMORA_API_ROOT", error.Error);
    }

    [Fact]
    public void A_body_the_handler_cannot_process_still_goes_to_the_success_callback()
    {
        _peer.Script("/picture", HttpReply.Text("not a picture"));
        var request = new WebHttpRequest(_peer.Url("/picture"), HttpClient.PublicHeaders, OnSuccess, OnError);
        // The request is built by hand so that its handler can be replaced before Send starts it;
        // the plain text then fails to decode as a texture.
        request.WebRequest!.DownloadHandler = new DownloadTextureHandler();

        Client.Send(request);
        StepUntil(() => Finished > 0);

        var response = Assert.Single(_successes);
        // The status decides success, not the decoding. The caller therefore has to look at
        // Texture, which is null here, and at Error, which holds the body.
        Assert.True(response.IsSuccessful);
        Assert.Equal(200, response.StatusCode);
        Assert.Null(response.Texture);
        Assert.Contains("not a picture", response.Error);
        // A body that can't be decoded is not retried.
        Assert.Single(_peer.Requests);
    }

    /// <summary>
    /// A null or empty map adds no question mark. In the last row the space becomes %20, &amp;
    /// becomes %26, = becomes %3D, / becomes %2F, and ü becomes its two UTF-8 bytes, %C3%BC.
    /// </summary>
    public static TheoryData<string, Dictionary<string, string>?, string> Parameters => new()
    {
        { "http://h/p", null, "http://h/p" },
        { "http://h/p", new Dictionary<string, string>(), "http://h/p" },
        { "http://h/p", new Dictionary<string, string> { ["a"] = "1", ["b"] = "2" }, "http://h/p?a=1&b=2" },
        { "http://h/p", new Dictionary<string, string> { ["q q"] = "x&y=z", ["ü"] = "/" }, "http://h/p?q%20q=x%26y%3Dz&%C3%BC=%2F" },
    };

    [Theory]
    [MemberData(nameof(Parameters))]
    public void Parameters_are_appended_escaped_in_the_map_order(string uri, Dictionary<string, string>? parameters, string expected) =>
        Assert.Equal(expected, HttpClient.ConstructUriWithParameters(uri, parameters));

    [Fact]
    public void Start_up_selects_the_release_root_from_its_setting()
    {
        // The setting ends in a slash and the root checked below does not, so the slash is cut
        // off; paths bring their own leading slash.
        var environment = new Dictionary<string, string> { [RunSettings.ApiRootVariable] = _peer.Root + "/" };
        using var run = new SystemFixture(settings: RunSettings.FromEnvironment(environment));
        HttpURL.InitHttpDomain();
        Assert.Equal(_peer.Root, HttpURL.HTTPROOT);
        Assert.Equal(ProductFlavorType.RELEASE, HttpURL.PRODUCTFLAVORTYPE);
        Assert.Equal(_peer.Root, LuaHttpUtils.GetHttpDomain());
    }
}
