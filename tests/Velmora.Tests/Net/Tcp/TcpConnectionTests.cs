/*
 * Runs the TCP connection against a peer on loopback and checks status reports, queues, retries,
 * framing and the calls that scripts use. A connection is made through the harness's network
 * manager; worker threads move the bytes, and stepping frames hands status changes and received
 * messages on to listeners and script handlers. The peer sends messages back unless its Mode is
 * changed, for example to Drop, where it records them without a reply. Since threads run beside
 * the test, waits are for a condition with a time guard, while Settle steps some frames to show
 * that nothing more happens.
 */
using System.Net;
using System.Net.Sockets;
using Velmora.Peers;

namespace Velmora.Tests.net;

public sealed class TcpConnectionTests : IDisposable
{
    private const EConnectionType Game = EConnectionType.EGameServer;

    private readonly NetHarness _net = new();
    private readonly TcpGamePeer _peer = new();

    public void Dispose()
    {
        // The harness goes first, so its connections are closed from this side while the peer
        // still exists, rather than being cut by it.
        _net.Dispose();
        _peer.Dispose();
    }

    /// <summary>
    /// Port 0 lets the system pick a free port. Stopping the listener leaves that number with
    /// nobody listening, so a connect to it is refused.
    /// </summary>
    private static int ClosedPort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    /// <summary>
    /// Waits for both ends. The system can finish the handshake before the peer has accepted, and
    /// tests that push or cut need the accepted client.
    /// </summary>
    private void Connect()
    {
        _net.Network.CreateConnection(Game, ProtocolType.Tcp, "127.0.0.1", _peer.Port);
        Assert.True(_net.StepUntilStatus(Game, EConnectionStatus.EConnected));
        Assert.True(_peer.WaitForClients(1, NetHarness.Patience));
    }

    [Fact]
    public void A_connection_reports_connected_and_echoes_reach_the_listener_then_the_scripts()
    {
        var handedOn = new List<string>();
        EventManager.instance.RegisterNetEventHandler(7, e => handedOn.Add($"listener {e.msgItem.msg.head.cmd} {e.msgItem.msg.head.module}"));
        // The message is read from static members of LuaNetWorkProxy, not from arguments. They
        // describe the message being handed on, so a handler has to read them while it runs.
        LuaNetWorkProxy.AddEventHandler(new FakeFunction("net", _ => handedOn.Add(
            $"script {LuaNetWorkProxy.messageID} {LuaNetWorkProxy.module} {LuaNetWorkProxy.bytesToHexString(LuaNetWorkProxy.protocolBuffer)} " +
            $"{LuaNetWorkProxy.protocolBufferLength} {LuaNetWorkProxy.connectionType} {LuaNetWorkProxy.streamCode}")));

        _net.Network.CreateConnection(Game, ProtocolType.Tcp, "127.0.0.1", _peer.Port);
        // No frame has been stepped yet, so even a connect that is already through still shows as
        // connecting.
        Assert.Equal(EConnectionStatus.EConnecting, _net.Connection(Game).Status);
        // Queued while connecting: it goes out once the connection is up.
        LuaNetWorkProxy.SendMessage(Game, 7, 2, [0, 171, 5]);
        Assert.True(_net.StepUntil(() => handedOn.Count == 2));

        Assert.Equal(["hub EGameServer EConnected", "script EGameServer EConnected"], _net.Statuses);
        // The listener gets the message before the scripts. 171 is AB in hex, so the three bytes
        // read 00AB05.
        Assert.Equal(["listener 7 2", "script 7 2 00AB05 3 EGameServer 0"], handedOn);
        var sent = Assert.Single(_peer.Received);
        Assert.Equal(new byte[] { 0, 171, 5 }, sent.Body);
    }

    [Fact]
    public void A_send_to_a_type_without_a_connection_is_dropped()
    {
        LuaNetWorkProxy.SendMessage(EConnectionType.EMatchServer, 1, 1, [1]);
        _net.Network.SendStreamReq(7);
        // Sending does not create a connection as a side effect; the type still has none.
        Assert.Null(_net.Network.Connection(EConnectionType.EMatchServer));
    }

    [Fact]
    public void At_most_four_messages_per_connection_are_handed_on_per_frame_in_order()
    {
        _peer.Mode = PeerMode.Drop;
        Connect();
        var seen = new List<ushort>();
        LuaNetWorkProxy.AddEventHandler(new FakeFunction("net", _ => seen.Add(LuaNetWorkProxy.messageID)));
        for (ushort cmd = 1; cmd <= 6; cmd++)
        {
            _peer.Push(1, cmd, []);
        }
        // Waiting without stepping lets the worker fill the queue with all six, as a frame would
        // already take some out. The queue is shared with the worker, hence the lock.
        var queue = _net.Connection(Game).mRecvMessageQueue;
        Assert.True(SpinWait.SpinUntil(() => { lock (queue) { return queue.Count == 6; } }, NetHarness.Patience));

        _net.Frame();
        // The first frame hands on four of the six, and the second the remaining two.
        Assert.Equal(new ushort[] { 1, 2, 3, 4 }, seen);
        _net.Frame();
        Assert.Equal(new ushort[] { 1, 2, 3, 4, 5, 6 }, seen);
    }

    [Fact]
    public void A_failing_listener_or_script_handler_is_logged_and_the_batch_goes_on()
    {
        _peer.Mode = PeerMode.Drop;
        Connect();
        var seen = new List<ushort>();
        // The listener fails on message 1 and the first script handler on message 2. The second
        // script handler is added after the failing one, so it sees all three only if a failure
        // stops neither the later handlers nor the later messages.
        EventManager.instance.RegisterNetEventHandler(1, _ => throw new InvalidOperationException("listener failed"));
        LuaNetWorkProxy.AddEventHandler(new FakeFunction("failing", _ =>
        {
            if (LuaNetWorkProxy.messageID == 2)
            {
                throw new InvalidOperationException("script failed");
            }
        }));
        LuaNetWorkProxy.AddEventHandler(new FakeFunction("net", _ => seen.Add(LuaNetWorkProxy.messageID)));
        for (ushort cmd = 1; cmd <= 3; cmd++)
        {
            _peer.Push(1, cmd, []);
        }
        Assert.True(_net.StepUntil(() => seen.Count == 3));
        Assert.Equal(new ushort[] { 1, 2, 3 }, seen);
        Assert.Contains(_net.Log, l => l.Contains("listener failed"));
        Assert.Contains(_net.Log, l => l.Contains("script failed"));
    }

    [Fact]
    public void A_first_connect_to_a_closed_port_reports_failed_once_without_retries()
    {
        _net.Network.CreateConnection(Game, ProtocolType.Tcp, "127.0.0.1", ClosedPort());
        Assert.True(_net.StepUntilStatus(Game, EConnectionStatus.EConnectFailed));
        // Ten frames of 0.5 s give 5 s of frame time, well past the longest first retry delay of
        // 0.5 s, so a retry would have shown up in the log.
        _net.Settle(10, 0.5f);
        Assert.Equal(["hub EGameServer EConnectFailed", "script EGameServer EConnectFailed"], _net.Statuses);
        Assert.DoesNotContain(_net.Log, l => l.Contains("retry"));
    }

    [Fact]
    public void A_connect_that_cannot_start_reports_failed()
    {
        // A port above 65,535 is not valid, so the connect fails before any worker is needed. The
        // report comes inside CreateConnection, without a frame step.
        _net.Network.CreateConnection(Game, ProtocolType.Tcp, "127.0.0.1", 70_000);
        Assert.Equal(EConnectionStatus.EConnectFailed, _net.Connection(Game).Status);
        Assert.Equal(["hub EGameServer EConnectFailed", "script EGameServer EConnectFailed"], _net.Statuses);
    }

    [Fact]
    public void After_a_success_a_failing_connect_is_retried_three_times_then_reports_failed()
    {
        // An earlier success is what allows retries; without it the failing connect would report
        // at once.
        Connect();
        _net.Network.CloseConnection(Game);
        _net.Network.CreateConnection(Game, ProtocolType.Tcp, "127.0.0.1", ClosedPort());
        Assert.True(_net.StepUntilStatus(Game, EConnectionStatus.EConnectFailed, delta: 0.25f));

        // The failed attempts in between are not reported: the hub and the scripts hear of one
        // failure, after the last retry.
        Assert.Equal(
            [
                "hub EGameServer EConnected", "script EGameServer EConnected",
                "hub EGameServer EDisConnected", "script EGameServer EDisConnected",
                "hub EGameServer EConnectFailed", "script EGameServer EConnectFailed",
            ],
            _net.Statuses);
        var retries = _net.Log.Where(l => l.Contains("retry")).ToList();
        // The slice starts after the word retry and its blank and ends before " in ", so "retry 1
        // of 3 in 240 ms" gives "1 of 3"; the next slice takes the 240.
        Assert.Equal(["1 of 3", "2 of 3", "3 of 3"], retries.Select(l => l[(l.IndexOf("retry") + 6)..l.IndexOf(" in ")]));
        // The delays grow: 0 to 0.5 s, then 0.5 to 1 s, then 1 to 2 s.
        var delays = retries.Select(l => int.Parse(l[(l.IndexOf(" in ") + 4)..l.IndexOf(" ms")])).ToList();
        Assert.InRange(delays[0], 0, 500);
        Assert.InRange(delays[1], 500, 1000);
        Assert.InRange(delays[2], 1000, 2000);

        // Each success restores the retries.
        _net.Network.CreateConnection(Game, ProtocolType.Tcp, "127.0.0.1", _peer.Port);
        Assert.True(_net.StepUntilStatus(Game, EConnectionStatus.EConnected));
    }

    /// <summary>
    /// Index 0 is the band of the first retry, and -1 is treated like it. The bands double up to 2
    /// to 4 s, the next is cut at 5 s instead of reaching 8, and index 5 draws from the whole range
    /// of 0 to 5 s.
    /// </summary>
    [Theory]
    [InlineData(-1, 0f, 0.5f)]
    [InlineData(0, 0f, 0.5f)]
    [InlineData(1, 0.5f, 1f)]
    [InlineData(2, 1f, 2f)]
    [InlineData(3, 2f, 4f)]
    [InlineData(4, 4f, 5f)]
    [InlineData(5, 0f, 5f)]
    public void Retry_delays_are_drawn_from_bands_that_grow_with_the_attempt(int k, float low, float high) =>
        Assert.Equal((low, high), TCPConnection.RetryDelayBand(k));

    [Fact]
    public void Closing_cancels_a_scheduled_retry()
    {
        // Retries need a success beforehand, so the test connects to the peer before turning to
        // the closed port.
        Connect();
        _net.Network.CreateConnection(Game, ProtocolType.Tcp, "127.0.0.1", ClosedPort());
        Assert.True(_net.StepUntil(() => _net.Log.Any(l => l.Contains("retry 1 of 3"))));
        _net.Network.CloseConnection(Game);
        // The log line appears when the retry is scheduled, so the close comes while it is
        // pending. Ten seconds of frame time then cover its delay of at most 0.5 s.
        _net.Settle(20, 0.5f);

        Assert.Equal(EConnectionStatus.EDisConnected, _net.Connection(Game).Status);
        Assert.Single(_net.Log, l => l.Contains("retry"));
        // No client is left, so the cancelled retry did not open a new one either.
        Assert.Null(((TCPConnection)_net.Connection(Game)).client);
    }

    [Fact]
    public void Closing_during_the_connect_reports_nothing()
    {
        _net.Network.CreateConnection(Game, ProtocolType.Tcp, "127.0.0.1", _peer.Port);
        // The close comes before any frame could report the connection. As scripts never heard of
        // a connect, they are not told of a disconnect.
        _net.Network.CloseConnection(Game);
        _net.Settle();
        Assert.Equal(EConnectionStatus.EDisConnected, _net.Connection(Game).Status);
        Assert.Empty(_net.Statuses);
    }

    [Fact]
    public void Closing_a_connected_connection_reports_disconnected_once_and_drops_its_queues()
    {
        _peer.Mode = PeerMode.Drop;
        Connect();
        _net.Network.CloseConnection(Game);
        // A send after the close must neither wait in the queue nor reach the peer, and the second
        // close must not report again.
        _net.Network.SendBuffer(Game, 1, 1, [1]);
        _net.Network.CloseConnection(Game);
        _net.Settle();
        Assert.Equal(
            ["hub EGameServer EConnected", "script EGameServer EConnected", "hub EGameServer EDisConnected", "script EGameServer EDisConnected"],
            _net.Statuses);
        Assert.Empty(_net.Connection(Game).mSendMessageQueue);
        Assert.Empty(_peer.Received);
    }

    [Fact]
    public void A_close_leaves_nothing_received_behind_even_while_frames_keep_arriving()
    {
        _peer.Mode = PeerMode.Drop;
        // The close races with a worker that is still adding messages, so one round could pass by
        // luck; thirty make a leftover far more likely to show.
        for (int round = 1; round <= 30; round++)
        {
            _net.Network.CreateConnection(Game, ProtocolType.Tcp, "127.0.0.1", _peer.Port);
            Assert.True(_net.StepUntilStatus(Game, EConnectionStatus.EConnected), $"round {round}: not connected ({_net.Connection(Game)?.Status})");
            // The peer counts clients over the whole test, so round 5 waits for the fifth.
            Assert.True(_peer.WaitForClients(round, NetHarness.Patience), $"round {round}: the peer accepted {_peer.Accepted}");
            var queue = _net.Connection(Game).mRecvMessageQueue;
            using var flooding = new CancellationTokenSource();
            var flood = new Thread(() =>
            {
                while (!flooding.IsCancellationRequested)
                {
                    _peer.Push(1, 1, []);
                }
            });
            flood.Start();
            // Proves that the worker is receiving before the close. No frame is stepped meanwhile,
            // so nothing drains the queue.
            Assert.True(SpinWait.SpinUntil(() => { lock (queue) { return queue.Count > 0; } }, NetHarness.Patience),
                $"round {round}: nothing received ({_net.Connection(Game)?.Status}, worker over: {(_net.Connection(Game) is TCPConnection { Worker: { } w } ? w.IsOver : null)})");

            _net.Network.CloseConnection(Game);
            int left;
            // The count is taken while the flood still runs, so a message added after the queue
            // was emptied can be caught. It is checked only after the thread has been joined, so a
            // failure leaves no flood behind.
            lock (queue)
            {
                left = queue.Count;
            }
            flooding.Cancel();
            flood.Join();
            Assert.True(left == 0, $"round {round}: {left} messages of the closed connection still queued");
        }
    }

    [Fact]
    public void A_message_goes_out_as_it_was_when_sent_even_if_the_caller_changes_it_afterwards()
    {
        _peer.Mode = PeerMode.Drop;
        Connect();
        var message = new Google.Protobuf.WellKnownTypes.StringValue { Value = "first" };
        _net.Network.SendMessage(Game, 1, 1, message);
        // The change comes before any frame is stepped, so the bytes have to be taken during
        // SendMessage and not when the queue is sent.
        message.Value = "changed after sending";
        Assert.True(_peer.WaitForFrames(1, NetHarness.Patience));
        Assert.Equal("first", Google.Protobuf.WellKnownTypes.StringValue.Parser.ParseFrom(Assert.Single(_peer.Received).Body).Value);
    }

    [Fact]
    public void A_peer_that_cuts_the_connection_is_reported_as_disconnected()
    {
        Connect();
        _peer.Cut();
        Assert.True(_net.StepUntilStatus(Game, EConnectionStatus.EDisConnected));
        Assert.Equal("script EGameServer EDisConnected", _net.Statuses[^1]);
    }

    [Fact]
    public void A_peer_that_cuts_before_the_first_frame_step_is_reported_as_failed()
    {
        _peer.CutOnAccept = true;
        _net.Network.CreateConnection(Game, ProtocolType.Tcp, "127.0.0.1", _peer.Port);
        Assert.True(_peer.WaitForClients(1, NetHarness.Patience));
        // No frame step until the worker has seen the cut.
        var connection = (TCPConnection)_net.Connection(Game);
        // Waiting on the worker itself keeps frames from running, so the first one finds a
        // connection that has already ended.
        Assert.True(SpinWait.SpinUntil(() => connection.Worker is { IsOver: true }, NetHarness.Patience));
        Assert.True(_net.StepUntil(() => _net.Statuses.Length > 0));
        _net.Settle();
        // The handshake did succeed, but connected was never reported, so the end counts as a
        // failed connect and not as a disconnect.
        Assert.Equal(["hub EGameServer EConnectFailed", "script EGameServer EConnectFailed"], _net.Statuses);
    }

    [Fact]
    public void A_large_frame_arriving_in_pieces_is_delivered_once_complete()
    {
        _peer.Mode = PeerMode.Drop;
        Connect();
        var bodies = new List<byte[]>();
        LuaNetWorkProxy.AddEventHandler(new FakeFunction("net", _ => bodies.Add(LuaNetWorkProxy.protocolBuffer!)));
        // The byte pattern repeats only after 256 values, so a piece that is lost or out of place
        // is likely to show in the comparison.
        var body = Enumerable.Range(0, 20_000 - 9).Select(i => (byte)(i * 7)).ToArray();
        _peer.PushInPieces(PeerFrame.Encode(1, 1, body), 3, 9000);
        Assert.True(_net.StepUntil(() => bodies.Count == 1));
        // A few more frames show that the completed message is not handed on a second time.
        _net.Settle(3);
        Assert.Equal(body, Assert.Single(bodies));
    }

    [Theory]
    [InlineData(3u)]
    [InlineData(65_533u)]
    public void A_malformed_frame_ends_the_connection_after_the_good_ones(uint lengthField)
    {
        _peer.Mode = PeerMode.Drop;
        Connect();
        var seen = new List<ushort>();
        LuaNetWorkProxy.AddEventHandler(new FakeFunction("net", _ => seen.Add(LuaNetWorkProxy.messageID)));
        var bad = new byte[9];
        new CommWriteBuf { beginPtr = bad, length = 4 }.writeUInt32(lengthField);
        // The good frame and the bad one are pushed together, so the worker may read both at once.
        // Message 5 still has to be handed on before the disconnect is reported.
        _peer.PushRaw([.. PeerFrame.Encode(1, 5, [1]), .. bad]);
        Assert.True(_net.StepUntilStatus(Game, EConnectionStatus.EDisConnected));
        Assert.Equal(new ushort[] { 5 }, seen);
        Assert.Contains(_net.Log, l => l.Contains("RecvPackets Error : 读取网络数据异常"));
    }

    [Fact]
    public void A_request_too_big_for_the_send_buffer_is_refused_and_the_queue_goes_on()
    {
        Connect();
        // The bodies lie on either side of the limit: 8183 bytes fit and 8184 are one too many.
        // The refused request stands first in the queue and must not block the second.
        _net.Network.SendBuffer(Game, 1, 1, new byte[8184]);
        _net.Network.SendBuffer(Game, 2, 1, new byte[8183]);
        Assert.True(_peer.WaitForFrames(1, NetHarness.Patience));
        Assert.Equal((ushort)2, Assert.Single(_peer.Received).Cmd);
        Assert.Contains(_net.Log, l => l.Contains("request 1 of module 1 dropped: available free space in buffer is not enough"));
    }

    [Fact]
    public void Stream_items_carry_their_heads_and_a_big_endian_long()
    {
        _peer.Mode = PeerMode.Raw;
        _net.Network.CreateConnection(EConnectionType.EStreamServer, ProtocolType.Tcp, "127.0.0.1", _peer.Port);
        Assert.True(_net.StepUntilStatus(EConnectionType.EStreamServer, EConnectionStatus.EConnected));
        LuaNetWorkProxy.SendStreamBind("r1");
        LuaNetWorkProxy.SendStreamLong(3, 4, 0x0102030405060708, 7);
        LuaNetWorkProxy.SendStreamReq(9);
        // The bind takes 12 bytes: a two-byte 1, eight zeros and the two letters. The long takes
        // 10: a two-byte 7, which is the last argument, and its eight bytes; the 3 and 4 are not
        // sent. The request is its two-byte number alone.
        Assert.True(_peer.WaitForBytes(12 + 10 + 2, NetHarness.Patience));
        Assert.Equal(
            new byte[] { 0, 1, 0, 0, 0, 0, 0, 0, 0, 0, (byte)'r', (byte)'1', 0, 7, 1, 2, 3, 4, 5, 6, 7, 8, 0, 9 },
            _peer.ReceivedBytes);
    }

    [Fact]
    public void Asking_for_another_protocol_reconnects_the_existing_connection()
    {
        Connect();
        var first = _net.Connection(Game);
        // The kind of connection is settled when a type is first created. Asking for Kcp later
        // keeps the same TCP object and connects it anew, so the peer counts a second client.
        _net.Network.CreateConnection(Game, ProtocolType.Kcp, "127.0.0.1", _peer.Port);
        Assert.Same(first, _net.Connection(Game));
        Assert.IsType<TCPConnection>(first);
        Assert.True(_peer.WaitForClients(2, NetHarness.Patience));
        Assert.True(_net.StepUntilStatus(Game, EConnectionStatus.EConnected));
    }

    [Fact]
    public void Handlers_are_kept_once_and_can_be_removed()
    {
        var handler = new FakeFunction("net");
        LuaNetWorkProxy.AddEventHandler(handler);
        // Adding the same handler again has to leave one entry, or it would be called twice per
        // message and one removal would not be enough.
        LuaNetWorkProxy.AddEventHandler(handler);
        Assert.Single(LuaNetWorkProxy.luaNetEventHandlers);
        LuaNetWorkProxy.RemoveEventHandler(handler);
        Assert.Empty(LuaNetWorkProxy.luaNetEventHandlers);
    }
}
