/*
 * Runs a match server connection over KCP against a loopback KcpGamePeer, which echoes requests
 * unless its mode is Drop. The tests cover connecting, closing, failing, a dead link, and the
 * order of messages under loss or a full send window. Statuses and received messages come out only
 * while the harness steps, so tests use StepUntil for an expected event and Settle to give an
 * unwanted one time to appear. A reported status shows up in _net.Statuses as a hub line followed
 * by a script line.
 */
using System.Buffers.Binary;
using Velmora.Peers;

namespace Velmora.Tests.net;

public sealed class KcpConnectionTests : IDisposable
{
    private const EConnectionType Match = EConnectionType.EMatchServer;

    private readonly NetHarness _net = new();
    private readonly KcpGamePeer _peer = new();

    public void Dispose()
    {
        _net.Dispose();
        _peer.Dispose();
    }

    private void Connect()
    {
        _net.Network.CreateConnection(Match, ProtocolType.Kcp, "127.0.0.1", _peer.Port);
        Assert.True(_net.StepUntilStatus(Match, EConnectionStatus.EConnected));
    }

    /// <summary>
    /// Puts n big-endian in the first four bytes and leaves the rest zero, so a receiver can check
    /// order from the body alone. The size must be at least 4, or the write throws.
    /// </summary>
    private static byte[] Numbered(int n, int size)
    {
        var body = new byte[size];
        BinaryPrimitives.WriteInt32BigEndian(body, n);
        return body;
    }

    [Fact]
    public void A_connection_reports_connected_and_receives_echoes()
    {
        var seen = new List<string>();
        // The message is read from static members of LuaNetWorkProxy, so the handler turns it into
        // a string during the call instead of keeping a reference for later.
        LuaNetWorkProxy.AddEventHandler(new FakeFunction("net", _ =>
            seen.Add($"{LuaNetWorkProxy.messageID} {LuaNetWorkProxy.bytesToHexString(LuaNetWorkProxy.protocolBuffer)} {LuaNetWorkProxy.connectionType}")));
        Connect();
        LuaNetWorkProxy.SendMessage(Match, 9, 1, [1, 2]);
        Assert.True(_net.StepUntil(() => seen.Count == 1));
        Assert.Equal(["9 0102 EMatchServer"], seen);
        Assert.Equal(["hub EMatchServer EConnected", "script EMatchServer EConnected"], _net.Statuses);
    }

    [Fact]
    public void Closing_a_connected_connection_reports_nothing_and_it_can_connect_again()
    {
        Connect();
        _net.Network.CloseConnection(Match);
        // Gives a late report time to arrive; the list compared below must still hold only the two
        // lines from the connect.
        _net.Settle();
        Assert.Equal(EConnectionStatus.EDisConnected, _net.Connection(Match).Status);
        Assert.Equal(["hub EMatchServer EConnected", "script EMatchServer EConnected"], _net.Statuses);

        var seen = 0;
        LuaNetWorkProxy.AddEventHandler(new FakeFunction("net", _ => seen++));
        // The same connection type and peer port are used again, so this fails if the close leaves
        // state behind that blocks a new conversation.
        _net.Network.CreateConnection(Match, ProtocolType.Kcp, "127.0.0.1", _peer.Port);
        Assert.True(_net.StepUntilStatus(Match, EConnectionStatus.EConnected));
        LuaNetWorkProxy.SendMessage(Match, 9, 1, [1]);
        Assert.True(_net.StepUntil(() => seen == 1));
    }

    [Fact]
    public void A_close_leaves_nothing_received_behind_even_while_frames_keep_arriving()
    {
        _peer.Mode = PeerMode.Drop;
        for (int round = 1; round <= 10; round++)
        {
            Connect();
            // The peer knows a conversation once its first datagram arrives.
            LuaNetWorkProxy.SendMessage(Match, 1, 1, [1]);
            // The peer's frame count runs on across rounds and each round sends one frame, so
            // round 3 waits for a total of three.
            Assert.True(_peer.WaitForFrames(round, NetHarness.Patience));
            var queue = _net.Connection(Match).mRecvMessageQueue;
            using var flooding = new CancellationTokenSource();
            var flood = new Thread(() =>
            {
                while (!flooding.IsCancellationRequested)
                {
                    _peer.Push(1, 1, new byte[100]);
                    Thread.Sleep(1);
                }
            });
            flood.Start();
            // Closing before anything has arrived would prove nothing, so the round waits until
            // the flood has really filled the queue.
            Assert.True(SpinWait.SpinUntil(() => { lock (queue) { return queue.Count > 0; } }, NetHarness.Patience));

            _net.Network.CloseConnection(Match);
            int left;
            // Counted while the flood is still running, so a message queued by the worker after
            // the close would show up. The assertion waits until the thread has been joined, so a
            // failure here does not leave it running.
            lock (queue)
            {
                left = queue.Count;
            }
            flooding.Cancel();
            flood.Join();
            // Otherwise the peer keeps flushing the closed client's flood to nobody in every later round.
            _peer.Cut();
            Assert.True(left == 0, $"round {round}: {left} messages of the closed connection still queued");
        }
    }

    [Fact]
    public void A_connection_whose_link_dies_reports_disconnected()
    {
        var clock = new RunningClock();
        // Set before Connect, so that the connection runs on this clock from its start. The rate
        // is raised only once the lost request has been sent.
        _net.Network.Clock = clock;
        var seen = 0;
        LuaNetWorkProxy.AddEventHandler(new FakeFunction("net", _ => seen++));
        Connect();
        // The peer knows the conversation from the first request, so the cut drops the client's datagrams.
        LuaNetWorkProxy.SendMessage(Match, 9, 1, [1]);
        Assert.True(_net.StepUntil(() => seen == 1));
        _peer.Cut();
        // Only a request left unacknowledged finds the link dead: its 20th transmission, with the
        // resend timer doubling each time, comes hours later on the protocol's clock.
        LuaNetWorkProxy.SendMessage(Match, 9, 1, [2]);
        clock.Rate = 100_000;
        Assert.True(_net.StepUntilStatus(Match, EConnectionStatus.EDisConnected));
        Assert.Equal(
            ["hub EMatchServer EConnected", "script EMatchServer EConnected", "hub EMatchServer EDisConnected", "script EMatchServer EDisConnected"],
            _net.Statuses);
    }

    [Fact]
    public void Closing_during_the_connect_reports_nothing()
    {
        // No frame is stepped between create and close, so the connect has no chance to be
        // reported first.
        _net.Network.CreateConnection(Match, ProtocolType.Kcp, "127.0.0.1", _peer.Port);
        _net.Network.CloseConnection(Match);
        _net.Settle();
        Assert.Equal(EConnectionStatus.EDisConnected, _net.Connection(Match).Status);
        Assert.Empty(_net.Statuses);
    }

    [Fact]
    public void Without_a_port_nothing_starts()
    {
        _net.Network.CreateConnection(Match, ProtocolType.Kcp, "127.0.0.1", 0);
        _net.Settle(3);
        // The status stays ENone, not EDisConnected as after a close: a port of 0 is turned down
        // before any attempt begins.
        Assert.Equal(EConnectionStatus.ENone, _net.Connection(Match).Status);
        Assert.Empty(_net.Statuses);
    }

    [Fact]
    public void A_host_name_ends_the_worker_and_is_reported_as_failed()
    {
        // The port belongs to a live peer, so only the host can cause the failure: the connection
        // takes a numeric address and does not resolve names.
        _net.Network.CreateConnection(Match, ProtocolType.Kcp, "localhost", _peer.Port);
        Assert.True(_net.StepUntilStatus(Match, EConnectionStatus.EConnectFailed));
        Assert.Equal(["hub EMatchServer EConnectFailed", "script EMatchServer EConnectFailed"], _net.Statuses);
    }

    [Fact]
    public void Every_message_arrives_once_and_in_order_over_a_lossy_reordering_duplicating_link()
    {
        // Both directions are disturbed before Connect, so acknowledgements and echoes suffer as
        // well as requests, from the first datagram on.
        foreach (var link in new[] { _peer.Inbound, _peer.Outbound })
        {
            link.Loss = 0.1;
            link.Duplicate = 0.1;
            link.Reorder = 0.1;
        }
        Connect();
        var seen = new List<int>();
        LuaNetWorkProxy.AddEventHandler(new FakeFunction("net", _ => seen.Add(BinaryPrimitives.ReadInt32BigEndian(LuaNetWorkProxy.protocolBuffer))));
        const int count = 300;
        for (int i = 0; i < count; i++)
        {
            // Sizes from 4 to about 1,500 bytes, so frames span several segments.
            LuaNetWorkProxy.SendMessage(Match, 1, 1, Numbered(i, 4 + i * 5));
        }
        // Waits for at least count, then settles, so that a message delivered twice has time to
        // appear and break the exact comparison below.
        Assert.True(_net.StepUntil(() => seen.Count >= count));
        _net.Settle(5);
        Assert.Equal(Enumerable.Range(0, count), seen);
        // The echoes in seen cover the round trip; this checks the client-to-peer direction by
        // itself.
        Assert.Equal(Enumerable.Range(0, count), _peer.Received.Select(f => BinaryPrimitives.ReadInt32BigEndian(f.Body)));
    }

    [Fact]
    public void A_burst_larger_than_the_send_window_is_all_sent_in_order()
    {
        _peer.Mode = PeerMode.Drop;
        Connect();
        const int count = 120;
        for (int i = 0; i < count; i++)
        {
            // Each request fills a batch of its own: 17 segments, so two batches fill the window.
            LuaNetWorkProxy.SendMessage(Match, 1, 1, Numbered(i, 8000));
        }
        // No frame is stepped during this wait, so the worker must send the whole backlog by
        // itself as acknowledgements free the window. The burst is 120 requests of 17 segments,
        // 2,040 in all.
        Assert.True(_peer.WaitForFrames(count, NetHarness.Patience));
        Assert.Equal(Enumerable.Range(0, count), _peer.Received.Select(f => BinaryPrimitives.ReadInt32BigEndian(f.Body)));
        Assert.Equal(EConnectionStatus.EConnected, _net.Connection(Match).Status);
    }
}
