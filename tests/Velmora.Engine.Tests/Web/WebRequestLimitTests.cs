/*
 * Drives web requests against a loopback peer scripted to stay silent, stall or send too much, and
 * checks the error each one ends with. The shared host runs with limits of a few hundred
 * milliseconds and 256 KiB, so a hostile answer trips one quickly. A test scripts a path on the
 * peer and passes a request to Run, which sends it and steps the host until it is done. The
 * connect test needs other limits and a listener that never accepts, so it builds both itself.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Velmora.Peers;

namespace Velmora.Engine.Tests;

/// <summary>Silent, slow, endless and lying peers end a request with its error under small limits.</summary>
public sealed class WebRequestLimitTests : IDisposable
{
    /// <summary>
    /// 256 * 1024 is 262144, the number the error texts in Hostile quote, so the two must change
    /// together.
    /// </summary>
    private const long BodyLimit = 256 * 1024;
    /// <summary>
    /// Shorter than the 30 s delays scripted below: a limit that fails to fire fails the test
    /// before the peer ever answers.
    /// </summary>
    private static readonly TimeSpan _patience = TimeSpan.FromSeconds(20);
    private static readonly TimeSpan _short = TimeSpan.FromMilliseconds(300);

    private readonly HeadlessHost _host = new(settings: new RunSettings
    {
        Web = new WebLimits { Connect = TimeSpan.FromMilliseconds(100), FirstByte = _short, Stall = _short, MemoryBody = BodyLimit },
    });

    private readonly HttpPeer _peer = new();

    public WebRequestLimitTests()
    {
        _host.World.Log.WriteToConsole = false;
        _host.Start();
    }

    public void Dispose()
    {
        _peer.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// Returns once the request is done, whatever its result, so callers must check Result
    /// themselves. The host must already be started.
    /// </summary>
    private WebRequest Run(WebRequest request, HeadlessHost? host = null)
    {
        host ??= _host;
        request.Send(host.World);
        var clock = Stopwatch.StartNew();
        while (!request.IsDone)
        {
            Assert.True(clock.Elapsed < _patience, "The request did not finish in time.");
            Thread.Sleep(2);
            host.Step();
        }
        return request;
    }

    /// <summary>
    /// Each row is a name, a reply and a piece of the expected error. The 4 MiB of zeros pack into
    /// a few kilobytes of gzip, so only a count of unpacked bytes can reach the limit. The 2e9 row
    /// sends just 16 bytes, so there the declared length alone must end the request.
    /// </summary>
    public static TheoryData<string, HttpReply, string> Hostile => new()
    {
        { "silent", HttpReply.Text("late") with { Delay = TimeSpan.FromSeconds(30) }, "No answer within 0.3 s" },
        { "silent after the head", HttpReply.Text("late") with { BodyDelay = TimeSpan.FromSeconds(30) }, "stalled" },
        { "stalls mid-body", HttpReply.CutPartway(new byte[4096], 100) with { HoldBeforeCut = TimeSpan.FromSeconds(30) }, "stalled" },
        { "endless body", HttpReply.Bytes(new byte[8192]) with { Endless = true }, "limit of 262144 bytes" },
        { "gzip bomb", HttpReply.Bytes(new byte[4 * 1024 * 1024]) with { Gzip = true }, "limit of 262144 bytes" },
        { "declares 2e9 bytes", HttpReply.Bytes(new byte[16]) with { DeclaredLength = 2_000_000_000 }, "limit of 262144 bytes" },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void A_hostile_answer_ends_in_a_connection_error_and_keeps_no_body(string peer, HttpReply reply, string error)
    {
        _peer.Script("/x", reply);

        var request = Run(WebRequest.Get(_peer.Url("/x")));

        // Assert.True is used for its message, which names the failing row.
        Assert.True(request.Result == WebRequestResult.ConnectionError, peer);
        Assert.Contains(error, request.Error);
        var buffer = (DownloadBufferHandler)request.DownloadHandler!;
        Assert.Null(buffer.Data);
        // The mid-body row delivers some bytes before it stalls; those must be gone too.
        Assert.Empty(buffer.DataSoFar);
    }

    [Fact]
    public void A_body_limit_set_on_the_request_holds_for_streaming_and_replaces_the_default()
    {
        _peer.Script("/big", HttpReply.Bytes(new byte[BodyLimit * 2]));
        long streamed = 0;
        var capped = new WebRequest(_peer.Url("/big"), "GET", new DownloadStreamHandler((_, n) => streamed += n)) { MaxBodyBytes = 1000 };
        Assert.Equal(WebRequestResult.ConnectionError, Run(capped).Result);
        Assert.Contains("limit of 1000 bytes", capped.Error);
        Assert.True(streamed <= 1000);

        // A streaming request with no limit of its own is not held to the in-memory one.
        var free = Run(new WebRequest(_peer.Url("/big"), "GET", new DownloadStreamHandler((_, _) => { })));
        Assert.Equal(WebRequestResult.Success, free.Result);

        var raised = WebRequest.Get(_peer.Url("/big"));
        // The limit equals the body's size, 524288 bytes, so this also checks that a body exactly
        // at the limit passes.
        raised.MaxBodyBytes = BodyLimit * 2;
        Assert.Equal(BodyLimit * 2, Run(raised).DownloadHandler!.Data!.Length);
    }

    [Fact]
    public void A_connect_that_never_completes_ends_with_a_connect_timeout()
    {
        // A listener whose backlog is full and never accepts: the kernel drops further SYNs.
        using var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen(0);
        var endPoint = (IPEndPoint)listener.LocalEndPoint!;
        var fillers = new List<Socket>();
        try
        {
            for (int i = 0; i < 4; i++)
            {
                // Non-blocking, so Connect returns at once instead of waiting for a place in the
                // full queue.
                var filler = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { Blocking = false };
                try
                {
                    filler.Connect(endPoint);
                }
                catch (SocketException)
                {
                    // In progress, or already refused a place: either way the queue fills.
                }
                fillers.Add(filler);
            }

            // Only the connect limit can end it: a slow machine must not let the first-byte limit win.
            using var host = new HeadlessHost(settings: new RunSettings
            {
                Web = new WebLimits { Connect = TimeSpan.FromMilliseconds(100), FirstByte = _patience, Stall = _patience },
            });
            host.World.Log.WriteToConsole = false;
            host.Start();
            var request = Run(WebRequest.Get($"http://127.0.0.1:{endPoint.Port}/x"), host);

            Assert.Equal(WebRequestResult.ConnectionError, request.Result);
            Assert.Contains("Connect timeout", request.Error);
        }
        finally
        {
            // The fillers must stay open until the request has ended, or their places in the queue
            // could free up.
            fillers.ForEach(s => s.Dispose());
        }
    }
}
