/*
 * Connects to loopback peers that send too fast or hang up early, and checks what reaches the
 * script handlers and the reported statuses. A test may set _started for its own limits; Connect
 * then opens the game connection through the Net property and makes the peer aware of it. The
 * connection's worker fills mRecvMessageQueue on its own thread, while messages are handed on only
 * when the test steps a frame. That split lets the tests decide how far the two drift apart, and
 * it is why the queue is read under its lock.
 */
using Velmora.Engine;
using Velmora.Peers;

namespace Velmora.Tests.net;

/// <summary>Peers that flood a connection or hang up with messages still waiting.</summary>
public sealed class HostilePeerTests : IDisposable
{
    private const EConnectionType Game = EConnectionType.EGameServer;

    private NetHarness? _started;

    public void Dispose() => _started?.Dispose();

    /// <summary>The harness, started on first use with the default settings unless a test started it with its own.</summary>
    private NetHarness Net => _started ??= new NetHarness();

    private static GamePeer Peer(ProtocolType protocol) => protocol == ProtocolType.Tcp ? new TcpGamePeer() : new KcpGamePeer();

    private void Connect(ProtocolType protocol, GamePeer peer)
    {
        Net.Network.CreateConnection(Game, protocol, "127.0.0.1", peer.Port);
        Assert.True(Net.StepUntilStatus(Game, EConnectionStatus.EConnected));
        // The KCP peer knows a conversation once its first datagram arrives.
        LuaNetWorkProxy.SendMessage(Game, 1, 1, [1]);
        Assert.True(peer.WaitForFrames(1, NetHarness.Patience));
    }

    /// <summary>
    /// Joins count encoded frames into one byte array, so that a single PushRaw sends them all. The
    /// frame index serves as the command number, and the modulo keeps it within ushort: frame
    /// 60,000 would get 0 again.
    /// </summary>
    private static byte[] Frames(int count, int bodySize)
    {
        var stream = new MemoryStream();
        for (int i = 0; i < count; i++)
        {
            stream.Write(PeerFrame.Encode(1, (ushort)(i % 60_000), new byte[bodySize]));
        }
        return stream.ToArray();
    }

    /// <summary>
    /// Each row passes one limit only. In the first, 2,000 empty messages pass a limit of 100; in
    /// the second, 100 bodies of 500 bytes make 50,000 bytes against 20,000, far below the message
    /// limit.
    /// </summary>
    [Theory]
    [InlineData(ProtocolType.Tcp, 100, 0, 2_000, 0)]
    [InlineData(ProtocolType.Tcp, 100_000, 20_000, 100, 500)]
    [InlineData(ProtocolType.Kcp, 100, 0, 500, 0)]
    public void A_flood_past_the_receive_queue_limit_closes_the_connection_and_says_why(
        ProtocolType protocol, int maxMessages, long maxBytes, int frames, int bodySize)
    {
        // Must be assigned before Connect, whose first use of Net would otherwise create a harness
        // with default limits. A maxBytes of 0 selects the default byte limit, leaving the message
        // count to be passed.
        _started = new NetHarness(new RunSettings
        {
            ReceiveQueueMessages = maxMessages,
            ReceiveQueueBytes = maxBytes > 0 ? maxBytes : RunSettings.DefaultReceiveQueueBytes,
        });
        using var peer = Peer(protocol);
        peer.Mode = PeerMode.Drop;
        Connect(protocol, peer);
        var handedOn = 0;
        LuaNetWorkProxy.AddEventHandler(new FakeFunction("net", _ => handedOn++));

        // The main thread does not step while the flood arrives: nothing is handed on meanwhile.
        peer.PushRaw(Frames(frames, bodySize));
        var connection = Net.Connection(Game);
        Assert.True(SpinWait.SpinUntil(() => Net.Log.Any(l => l.Contains("faster than its messages are handed on")), NetHarness.Patience));
        // The cut also discards what was already queued, which is why handedOn is still 0 after
        // the frames stepped below.
        lock (connection.mRecvMessageQueue)
        {
            Assert.Empty(connection.mRecvMessageQueue);
        }

        Assert.True(Net.StepUntilStatus(Game, EConnectionStatus.EDisConnected));
        Assert.Equal(0, handedOn);
        Assert.Contains("script EGameServer EDisConnected", Net.Statuses);
    }

    [Fact]
    public void A_peer_sending_30_a_frame_is_served_under_a_backlog_without_a_cut()
    {
        // The queue limit is what 26 messages a frame beyond the usual 4 would pass in 12 frames.
        _started = new NetHarness(new RunSettings { ReceiveQueueMessages = 300, ReceiveBudget = TimeSpan.FromSeconds(1) });
        // Drop mode keeps the message sent by Connect from being echoed, which would put the exact
        // counts below off by one.
        using var peer = new TcpGamePeer { Mode = PeerMode.Drop };
        Connect(ProtocolType.Tcp, peer);
        var handedOn = 0;
        LuaNetWorkProxy.AddEventHandler(new FakeFunction("net", _ => handedOn++));
        var connection = Net.Connection(Game);

        int Waiting()
        {
            lock (connection.mRecvMessageQueue)
            {
                return connection.mRecvMessageQueue.Count;
            }
        }

        // Each frame starts once its 30 messages are in, as at a steady 30 a frame.
        const int frames = 200;
        for (int frame = 0; frame < frames; frame++)
        {
            peer.PushRaw(Frames(30, 16));
            int due = (frame + 1) * 30;
            // Counts messages handed on plus those still queued, so frame 0 waits for 30 in total
            // and frame 1 for 60, whatever the backlog. The status check ends the wait early if
            // the connection is cut, rather than using up the whole patience.
            Assert.True(SpinWait.SpinUntil(() => handedOn + Waiting() >= due || connection.Status != EConnectionStatus.EConnected, NetHarness.Patience));
            Net.Frame();
        }
        // Steps on without new input until the backlog is gone: 200 frames of 30 make 6,000
        // messages.
        bool all = SpinWait.SpinUntil(() => { Net.Frame(); return handedOn == frames * 30; }, NetHarness.Patience);
        Assert.True(all, $"{handedOn} {connection.Status} {string.Join("/", Net.Log.TakeLast(3))}");

        Assert.Equal(EConnectionStatus.EConnected, connection.Status);
        Assert.DoesNotContain(Net.Log, l => l.Contains("faster than its messages are handed on"));
    }

    [Fact]
    public void Messages_received_before_the_peer_hung_up_are_handed_on_before_the_drop_is_reported()
    {
        using var peer = new TcpGamePeer { Mode = PeerMode.Drop };
        Connect(ProtocolType.Tcp, peer);
        var seen = new List<ushort>();
        LuaNetWorkProxy.AddEventHandler(new FakeFunction("net", _ => seen.Add(LuaNetWorkProxy.messageID)));
        var connection = Net.Connection(Game);
        for (ushort cmd = 1; cmd <= 10; cmd++)
        {
            peer.Push(1, cmd, [(byte)cmd]);
        }
        // All ten must be queued before the cut, so that the hang-up finds them received but not
        // yet handed on.
        Assert.True(SpinWait.SpinUntil(() => { lock (connection.mRecvMessageQueue) { return connection.mRecvMessageQueue.Count == 10; } }, NetHarness.Patience));
        var worker = ((TCPConnection)connection).Worker!;
        peer.Cut();
        // The worker sees the hang-up before the main thread steps again.
        Assert.True(SpinWait.SpinUntil(() => worker.IsOver, NetHarness.Patience));

        var handedOnPerFrame = new List<int>();
        // Stops at the first frame that leaves the connection disconnected, so the list also shows
        // when the drop is reported. Ten messages at four a frame give 4, 4 and 2; a drop reported
        // one frame later would add a 0 at the end.
        for (int frame = 0; frame < 10 && connection.Status == EConnectionStatus.EConnected; frame++)
        {
            int before = seen.Count;
            Net.Frame();
            handedOnPerFrame.Add(seen.Count - before);
        }

        Assert.Equal(Enumerable.Range(1, 10).Select(i => (ushort)i), seen);
        Assert.Equal([4, 4, 2], handedOnPerFrame);
        Assert.Equal(EConnectionStatus.EDisConnected, connection.Status);
        Assert.Equal("script EGameServer EDisConnected", Net.Statuses[^1]);
    }
}
