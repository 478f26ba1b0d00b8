/*
 * Tests the packet client KCPConn and its KCPPacket buffer against a peer in Raw mode, which deals
 * in plain bytes, so tests can check and forge the size prefix themselves. Connect results,
 * received packets and disconnects reach the test through callbacks that run while the host is
 * stepped, which StepUntil does on the test's own thread. The peer can push only after the client
 * has sent something, so tests that push send a packet first. Refusals and errors are checked
 * through the captured log.
 */
using Velmora.Peers;

namespace Velmora.Tests.net;

public sealed class KcpPacketClientTests : IDisposable
{
    private readonly SystemFixture _app = new();
    private readonly LogCapture _log = new();
    private readonly KcpGamePeer _peer = new() { Mode = PeerMode.Raw };
    private readonly KCPConn _client;

    public KcpPacketClientTests()
    {
        DebugLog.Level = LogLevel.Normal;
        _client = KCPConn.Create("");
    }

    public void Dispose()
    {
        _client.Disconnect();
        _peer.Dispose();
        _log.Dispose();
        _app.Dispose();
    }

    private void Connect()
    {
        // Null means the callback has not run yet, which keeps a pending connect apart from a
        // failed one.
        bool? result = null;
        _client.Connect("127.0.0.1", _peer.Port, ok => result = ok);
        Assert.True(StepUntil(() => result is not null));
        Assert.True(result);
        Assert.True(_client.connected);
    }

    /// <summary>
    /// Each check first advances the host by one frame of 0.05 seconds, then sleeps briefly to let
    /// the receive thread work. The condition is thus tested after every single frame, and the
    /// result is false once the patience runs out.
    /// </summary>
    private bool StepUntil(Func<bool> done) => SpinWait.SpinUntil(() =>
    {
        _app.Host.Step(1, 0.05f);
        Thread.Sleep(2);
        return done();
    }, NetHarness.Patience);

    [Fact]
    public void Packets_are_written_big_endian_after_their_size()
    {
        var packet = new KCPPacket();
        packet.WriteInt16(5);
        packet.WriteString("ab");
        // The size includes the two bytes reserved in front for the size itself: 2 + 2 for the
        // number + 2 for the text. WriteString adds no length of its own.
        Assert.Equal(6, packet.size);
        packet.WriteInt32(-2);
        packet.WriteByte(9);
        packet.WriteBytes(new byte[2000]);
        // 6 + 4 + 1 + 2,000; the content compared below therefore starts at index 2.
        Assert.Equal(2011, packet.size);
        Assert.Equal(new byte[] { 0, 5, 0x61, 0x62, 0xFF, 0xFF, 0xFF, 0xFE, 9 }, packet.data[2..11]);
        Assert.Equal(2048, packet.data.Length);
        packet.Reset();
        Assert.Equal(0, packet.size);
    }

    [Fact]
    public void A_connected_client_sends_its_packets_and_hands_on_one_received_packet_per_frame()
    {
        Assert.Equal("KCPConn", _client.SceneObject.Name);
        Connect();
        var packet = new KCPPacket();
        packet.WriteInt16(5);
        packet.WriteString("ab");
        Assert.True(_client.Send(packet));
        Assert.True(_peer.WaitForBytes(6, NetHarness.Patience));
        Assert.Equal(new byte[] { 0, 6, 0, 5, 0x61, 0x62 }, _peer.ReceivedBytes);

        var received = new List<string>();
        _client.onReceived = (_, p) => received.Add(Convert.ToHexString(p.data, 0, p.size));
        // Two packets in one push, of 3 and 4 bytes including their prefixes. As the count is
        // checked after each frame, the wait for exactly 1 would fail if both were handed on in
        // the same frame.
        _peer.PushRaw([0, 3, 7, 0, 4, 8, 9]);
        Assert.True(StepUntil(() => received.Count == 1));
        Assert.Equal(["000307"], received);
        // The receive thread may queue the second packet a moment after the first.
        Assert.True(StepUntil(() => received.Count == 2));
        Assert.Equal(["000307", "00040809"], received);
    }

    [Fact]
    public void A_size_below_three_drops_the_packet_and_the_rest_of_the_read()
    {
        Connect();
        var received = new List<int>();
        _client.onReceived = (_, p) => received.Add(p.size);
        // The peer learns of a client from its first datagram.
        var hello = new KCPPacket();
        hello.WriteByte(1);
        Assert.True(_client.Send(hello));
        Assert.True(_peer.WaitForClients(1, NetHarness.Patience));
        // A size of 2 covers only the prefix, with no content. The well-formed packet 0, 3, 7
        // behind it is lost too, because parsing of this read stops there; the next push is parsed
        // afresh.
        _peer.PushRaw([0, 2, 0, 3, 7]);
        Assert.True(StepUntil(() => _log.Messages.Contains("RecvData error : 解析网络包失败，包长度异常，size=2")));
        _peer.PushRaw([0, 4, 8, 8]);
        Assert.True(StepUntil(() => received.Count == 1));
        Assert.Equal([4], received);
    }

    [Fact]
    public void Empty_oversized_and_unconnected_sends_are_refused()
    {
        Assert.False(_client.Send(new KCPPacket()));
        Assert.False(_client.Send(null));
        // Holds one byte, so it is not refused as empty and reaches the connection check.
        var unsent = new KCPPacket();
        unsent.WriteByte(1);
        Assert.False(_client.Send(unsent));
        Assert.Contains("发送失败，数据包不能为空！！！", _log.Messages);
        Assert.Contains("发送失败，网络未连接！！！", _log.Messages);

        Connect();
        var big = new KCPPacket();
        // With the two prefix bytes this comes to MaxPacketSize + 1, the smallest size that is
        // over the limit.
        big.WriteBytes(new byte[KCPConn.MaxPacketSize - 1]);
        Assert.False(_client.Send(big));
        Assert.Contains(_log.Messages, l => l.Contains("32768 bytes is over the 32767-byte limit"));
    }

    [Fact]
    public void A_dead_link_is_reported_once_by_the_next_frame_on_the_main_thread()
    {
        // Protocol time stands still until the link is cut and the hello is acknowledged: the resend
        // timer starts from the same round trip however busy the machine is, so its back-off always
        // fits in the run below.
        var clock = new RunningClock { Rate = 0 };
        _client.Clock = clock;
        Connect();
        // The peer knows the client from its first packet, so the cut drops what the client sends.
        var hello = new KCPPacket();
        hello.WriteByte(1);
        Assert.True(_client.Send(hello));
        // Two prefix bytes and one byte of content.
        Assert.True(_peer.WaitForBytes(3, NetHarness.Patience));
        Assert.True(StepUntil(() => _client.Unacknowledged == 0));
        _peer.Cut();
        // Only a packet left unacknowledged finds the link dead, hours later on the protocol's clock.
        var lost = new KCPPacket();
        lost.WriteByte(2);
        Assert.True(_client.Send(lost));

        var calls = new List<(KCPConn Client, int Thread)>();
        // Set before the clock is sped up, so that the report cannot come before there is a
        // handler to record it.
        _client.onDisconnected = c => calls.Add((c, Environment.CurrentManagedThreadId));
        clock.Rate = 100_000;
        // The receive thread marks the drop on its own; the frame after the mark must report it.
        Assert.True(StepUntil(() => !_client.connected));
        // StepUntil may see the mark right after a frame that ran too early to report it, so one
        // more frame is due. The five frames after that show that the report is not repeated.
        _app.Host.Step(1, 0.05f);
        Assert.Single(calls);
        for (int i = 0; i < 5; i++)
        {
            _app.Host.Step(1, 0.05f);
        }

        var call = Assert.Single(calls);
        Assert.Same(_client, call.Client);
        Assert.Equal(Environment.CurrentManagedThreadId, call.Thread);
        Assert.False(_client.connected);
        Assert.Contains("网络断线了。。。", _log.Messages);
    }

    [Fact]
    public void Destroying_a_connected_client_disconnects_it()
    {
        Connect();
        _client.SceneObject.DestroyNow();
        // Checked without stepping a frame: the disconnect happens within DestroyNow.
        Assert.False(_client.connected);
    }

    [Fact]
    public void A_host_name_fails_the_connect()
    {
        bool? result = null;
        _client.Connect("localhost", _peer.Port, ok => result = ok);
        Assert.True(StepUntil(() => result is not null));
        Assert.False(result);
        Assert.False(_client.connected);
    }
}
