/*
 * Checks that KcpUdpSession sends waiting segments as soon as acknowledgements make room, without
 * needing protocol time to pass. The session runs on a clock with rate 0, while a KcpSession on a
 * plain socket plays the remote end and acknowledges what it reads.
 */
using System.Net;
using System.Net.Sockets;
using Velmora.Kcp;

namespace Velmora.Tests.net;

/// <summary>When the session's update runs between protocol beats, on a clock the test holds still.</summary>
public sealed class KcpUpdateTimingTests
{
    [Fact]
    public void Acknowledgements_that_free_the_window_let_queued_segments_go_before_the_next_beat()
    {
        using var peer = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, System.Net.Sockets.ProtocolType.Udp);
        peer.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        peer.ReceiveTimeout = 5000;
        var session = new KcpUdpSession(clock: new RunningClock { Rate = 0 });
        session.Connect("127.0.0.1", ((IPEndPoint)peer.LocalEndPoint!).Port);
        try
        {
            // Two messages of 17 segments each against a window of 32: two segments wait.
            var message = new byte[8000];
            Assert.Equal(message.Length, session.Send(message, 0, message.Length));
            Assert.Equal(message.Length, session.Send(message, 0, message.Length));
            session.Update();

            EndPoint client = new IPEndPoint(IPAddress.Any, 0);
            // The lambda reads client when it sends, and ReceiveFrom has filled in the real
            // address by then. The first Update is needed because KCP does not flush before it.
            var remote = new KcpSession(KcpUdpSession.Conversation, data => peer.SendTo(data, client));
            remote.Update(0);
            var datagram = new byte[2048];
            for (int sent = 0; sent < 32; sent++)
            {
                int size = peer.ReceiveFrom(datagram, ref client);
                Assert.Equal(0, remote.Input(datagram.AsSpan(0, size)));
            }

            // 34 segments were queued and 32 read, so nothing more may be on the wire until the
            // window opens.
            Assert.Equal(0, peer.Available);

            // The remote's acknowledgements arrive while the clock stands still, between beats.
            remote.Flush();
            var deadline = DateTime.UtcNow.AddSeconds(5);
            while (peer.Available == 0 && DateTime.UtcNow < deadline)
            {
                session.Update();
                Thread.Sleep(1);
            }

            Assert.True(peer.Available > 0, "the two waiting segments went out before the next beat");
            // The first 32 are acknowledged, which leaves just the two segments now in flight.
            Assert.Equal(2, session.Unacknowledged);
        }
        finally
        {
            session.Close();
        }
    }
}
