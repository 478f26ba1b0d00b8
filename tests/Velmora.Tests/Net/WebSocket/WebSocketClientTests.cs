/*
 * Drives the WebSocket client through a stepped host against a loopback peer and checks the
 * events, counters and state it reports. The constructor hooks the client's callback so that
 * events land in one list as "id message", where 1 is open, 2 a message, 3 a close and 4 an error.
 * A test connects, sends text that the peer echoes or obeys as a command, then steps the host
 * until the list or a counter reaches the expected shape. Stepping is essential, because callbacks
 * run only from the host's frame step.
 */
using System.Diagnostics;
using Velmora.Engine;
using Velmora.Peers;

namespace Velmora.Tests.net;

/// <summary>The scripts' WebSocket client against the loopback WebSocket peer, frame by frame.</summary>
public sealed class WebSocketClientTests : IDisposable
{
    /// <summary>
    /// Must stay well above the three-second connect timeout set below, or the time-out test would
    /// give up before its events arrive.
    /// </summary>
    private static readonly TimeSpan _patience = TimeSpan.FromSeconds(20);

    private readonly WebSocketPeer _peer = new();
    /// <summary>
    /// 65,536 bytes, shared by the fixture's settings and the limit test so that both use the same
    /// boundary.
    /// </summary>
    private const int MessageLimit = 64 * 1024;

    private readonly SystemFixture _app = new(settings: new RunSettings
    {
        WebSocketMessageLimit = MessageLimit,
        WebSocketConnectTimeout = TimeSpan.FromSeconds(3),
    });
    private readonly List<string> _events = [];
    private readonly WebSocketClient _client;

    public WebSocketClientTests()
    {
        // Field initialisers run before this body, so the fixture already exists when the static
        // instance is read.
        _client = WebSocketClient.Instance!;
        _client.webSocketEvent = (id, message) => _events.Add($"{id} {message}");
    }

    /// <summary>
    /// Tests the condition before stepping, so one that already holds advances no frame. The pause
    /// gives socket work on other threads time to progress, and a failure prints the events
    /// collected so far.
    /// </summary>
    private void StepUntil(Func<bool> done)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(clock.Elapsed < _patience, "gave up waiting; events: " + string.Join(" | ", _events));
            Thread.Sleep(2);
            _app.Host.Step(1);
        }
    }

    /// <summary>
    /// Waits for an open event with an empty message. The list is not cleared, so a second call in
    /// one test would be satisfied by the first open.
    /// </summary>
    private void Open()
    {
        _client.Connect(_peer.Url);
        StepUntil(() => _events.Contains("1 "));
        Assert.Equal(1, _client.state);
    }

    [Fact]
    public void Before_any_connect_the_state_is_closed_and_sending_does_nothing()
    {
        Assert.Equal(3, _client.state);
        _client.Send("hello");
        Assert.Equal(0, _client.sendCount);
        Assert.Equal([1, 2, 3, 4], new[] { _client.WevSocketEvent_OnOpen, _client.WevSocketEvent_OnMessage, _client.WevSocketEvent_OnClose, _client.WevSocketEvent_OnError });
    }

    [Fact]
    public void Text_is_echoed_binary_frames_are_only_counted_and_empty_text_is_not_sent()
    {
        Open();
        _client.Send("");
        _client.Send(null);
        _client.Send("binary 5");
        _client.Send("hello 你好");
        // The echo answers the last send, so once it arrives the earlier binary reply has been
        // counted too: two receives but one message event.
        StepUntil(() => _events.Count == 2);

        Assert.Equal(["1 ", "2 hello 你好"], _events);
        Assert.Equal(2, _client.sendCount);
        Assert.Equal(2, _client.receiveCount);
        Assert.Equal(["binary 5", "hello 你好"], _peer.Received);
    }

    [Theory]
    [InlineData("close 1000 bye", "3 Closed: StatusCode: Normal, Reason: bye\n")]
    [InlineData("close 1011 broken", "3 Closed: StatusCode: ServerError, Reason: broken\n")]
    [InlineData("close 4001 custom", "3 Closed: StatusCode: 4001, Reason: custom\n")]
    [InlineData("drop", "3 Closed: StatusCode: Abnormal, Reason: \n")]
    public void A_close_by_the_server_reports_the_code_by_name_or_number_and_the_reason(string command, string expected)
    {
        Open();
        _client.Send(command);
        StepUntil(() => _events.Any(e => e.StartsWith('3')));

        Assert.Equal(expected, _events.Last());
        Assert.Equal(3, _client.state);
    }

    [Fact]
    public void A_connection_that_fails_reports_an_error_and_then_an_abnormal_close()
    {
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        int port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        // Binding to port 0 let the system pick a free port; stopping the listener leaves nothing
        // there to accept the connection.
        listener.Stop();

        _client.Connect($"ws://127.0.0.1:{port}/");
        StepUntil(() => _events.Count == 2);

        Assert.StartsWith("4 ", _events[0]);
        Assert.True(_events[0].Length > 2, "the error carries a message");
        Assert.Equal("3 Closed: StatusCode: Abnormal, Reason: \n", _events[1]);
        Assert.Equal(3, _client.state);
    }

    [Fact]
    public void A_message_past_the_limit_closes_with_1009_and_one_at_the_limit_is_taken()
    {
        Open();
        _client.Send($"binary {MessageLimit}");
        _client.Send($"binary {MessageLimit + 1}");
        StepUntil(() => _events.Any(e => e.StartsWith('3')));

        // The reply of exactly 65,536 bytes is counted; the one of 65,537 is not, and ends the
        // connection instead.
        Assert.Equal(1, _client.receiveCount);
        Assert.Contains(_events, e => e.StartsWith("4 ") && e.Contains($"limit of {MessageLimit} bytes"));
        Assert.Equal("3 Closed: StatusCode: TooBig, Reason: Message too big\n", _events[^1]);
        // The peer records the close code on its own schedule, which may lag behind the client's
        // close event, so it needs a separate wait.
        StepUntil(() => !_peer.ClientCloseCodes.IsEmpty);
        Assert.Equal([1009], _peer.ClientCloseCodes);
    }

    [Fact]
    public void A_connect_the_server_never_answers_fails_with_a_time_out()
    {
        // Accepts the connection and never answers the upgrade.
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        int port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;

        // The system completes the TCP handshake for a listening socket without an accept call, so
        // it is the missing upgrade reply that runs into the timeout.
        _client.Connect($"ws://127.0.0.1:{port}/");
        StepUntil(() => _events.Count == 2);

        Assert.StartsWith("4 Connect timeout", _events[0]);
        Assert.Equal("3 Closed: StatusCode: Abnormal, Reason: \n", _events[1]);
        Assert.Equal(3, _client.state);
    }

    [Fact]
    public void An_address_that_is_not_a_url_reports_an_error_and_a_close()
    {
        _client.Connect("not a url");
        StepUntil(() => _events.Count == 2);

        Assert.StartsWith("4 ", _events[0]);
        Assert.StartsWith("3 Closed: StatusCode: Abnormal", _events[1]);
    }

    [Fact]
    public void Reconnecting_closes_the_old_socket_whose_close_still_reaches_the_callback()
    {
        Open();
        var first = _client.socket;
        _client.Connect(_peer.Url);
        Assert.NotSame(first, _client.socket);
        // The wait names no order between the second open and the old socket's close, since either
        // may come first.
        StepUntil(() => _events.Count(e => e == "1 ") == 2 && _events.Any(e => e.StartsWith('3')));

        Assert.Equal("3 Closed: StatusCode: Normal, Reason: \n", Assert.Single(_events, e => e.StartsWith('3')));
        Assert.Equal(1, _client.state);
        Assert.Equal(_peer.Url, WebSocketClient.Address);

        // The socket and state change at once, but the close event still needs frame steps, hence
        // the wait for a second one.
        _client.Close();
        Assert.Null(_client.socket);
        Assert.Equal(3, _client.state);
        StepUntil(() => _events.Count(e => e.StartsWith('3')) == 2);
    }

    [Fact]
    public void Events_wait_for_the_frame_step()
    {
        _client.Connect(_peer.Url);
        _client.Send("hello");
        var clock = Stopwatch.StartNew();
        // Polls without stepping the host: the text sent before the open must reach the peer with
        // no frame run.
        while (_peer.Received.IsEmpty && clock.Elapsed < _patience)
        {
            Thread.Sleep(5);
        }
        // Leaves time for the echo to come back, so that the empty list means events are held
        // rather than still in transit.
        Thread.Sleep(100);
        Assert.Empty(_events);

        StepUntil(() => _events.Count == 2);
        Assert.Equal(["1 ", "2 hello"], _events);
    }

    [Fact]
    public void Without_a_callback_events_are_dropped_but_messages_are_counted()
    {
        _client.webSocketEvent = null;
        _client.Connect(_peer.Url);
        _client.Send("one");
        StepUntil(() => _client.receiveCount == 1);
        Assert.Empty(_events);
    }

    /// <summary>
    /// Runs after each test, as xUnit builds a new instance for every case. The client closes while
    /// the host and the peer still exist.
    /// </summary>
    public void Dispose()
    {
        _client.Close();
        _app.Dispose();
        _peer.Dispose();
    }
}
