/*
 * Sends KCP traffic through real UDP sockets on loopback, first between two sessions in this
 * process and then to a Go peer that echoes what it reads. Bind and Connect build an endpoint
 * whose session writes straight to its socket, and Pump carries arrived datagrams back into the
 * session. Each test loops over Update, Pump and Receive until all data is there or a limit on
 * steps or time ends the loop, and the assertions after it report what is missing.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Velmora.Peers;

namespace Velmora.Kcp.Tests;

public class UdpLoopbackTests
{
    [Fact]
    public void Two_sessions_exchange_messages_over_real_udp_sockets_on_loopback()
    {
        // Both sockets are bound before either session exists, since each session needs the
        // other's port as its target.
        using var socketA = Bind();
        using var socketB = Bind();
        var a = Connect(socketA, socketB.LocalEndPoint!);
        var b = Connect(socketB, socketA.LocalEndPoint!);

        var random = new Random(9);
        var messages = Enumerable.Range(0, 50).Select(i =>
        {
            // Lengths run from 0 (i = 0) to 2910 (i = 30), so the set holds an empty message and
            // many that exceed the 512-byte MTU and must be split. The fixed seed makes each run
            // send the same bytes.
            var message = new byte[i * 97 % 3000];
            random.NextBytes(message);
            return message;
        }).ToList();
        foreach (var message in messages)
        {
            a.Send(message);
        }

        var received = new List<byte[]>();
        var buffer = new byte[1 << 16];
        uint now = 0;
        for (int step = 0; step < 20_000 && (received.Count < messages.Count || a.WaitSnd > 0); step++)
        {
            // Time is simulated: each step counts as 10 ms however fast it runs, so resend timers
            // advance without sleeping.
            now += 10;
            a.Update(now);
            b.Update(now);

            // A datagram not arrived yet is just a late one; the session resends if needed.
            Pump(socketA, a, socketB.LocalEndPoint!, buffer);
            Pump(socketB, b, socketA.LocalEndPoint!, buffer);
            int length;
            // Zero is a valid result, the empty message, so only a negative one ends the loop. The
            // range makes a new array, which is needed because the buffer is reused.
            while ((length = b.Receive(buffer)) >= 0)
            {
                received.Add(buffer[..length]);
            }
        }

        Assert.Equal(messages.Count, received.Count);
        for (int i = 0; i < messages.Count; i++)
        {
            Assert.True(messages[i].AsSpan().SequenceEqual(received[i]), $"message {i} differs");
        }
    }

    [GoPeerFact]
    public void Messages_sent_to_the_go_library_peer_come_back_whole_over_real_udp()
    {
        using var peer = new GoKcpPeer();
        using var socket = Bind();
        var peerEndPoint = new IPEndPoint(IPAddress.Loopback, peer.Port);
        var session = Connect(socket, peerEndPoint);

        // The Go peer writes back what it reads, cut to its own segment size, so compare bytes.
        var random = new Random(4);
        var sent = new List<byte>();
        for (int i = 0; i < 40; i++)
        {
            // The added 1 keeps each message non-empty; lengths run from 1 to 3931.
            var message = new byte[1 + i * 131 % 4000];
            random.NextBytes(message);
            Assert.Equal(message.Length, session.Send(message));
            sent.AddRange(message);
        }

        var echoed = new List<byte>();
        var buffer = new byte[1 << 16];
        // The peer is a separate program with its own clock, so this loop uses real time and
        // sleeps between rounds.
        var clock = Stopwatch.StartNew();
        while (echoed.Count < sent.Count && clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            session.Update((uint)clock.ElapsedMilliseconds);
            Pump(socket, session, peerEndPoint, buffer);
            int length;
            while ((length = session.Receive(buffer)) >= 0)
            {
                echoed.AddRange(buffer.AsSpan(0, length));
            }

            Thread.Sleep(5);
        }

        Assert.Equal(sent.Count, echoed.Count);
        Assert.True(sent.SequenceEqual(echoed), "echoed bytes differ");
    }

    private static Socket Bind()
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        // Port 0 lets the system pick a free port, which LocalEndPoint gives after the bind.
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return socket;
    }

    private static KcpSession Connect(Socket socket, EndPoint peer)
    {
        var session = new KcpSession(0, datagram => socket.SendTo(datagram, SocketFlags.None, peer));
        session.SetNoDelay(0, 30, 2, 1);
        session.SetMtu(512);
        return session;
    }

    private static void Pump(Socket socket, KcpSession session, EndPoint peer, byte[] buffer)
    {
        // Reading only while data is available keeps ReceiveFrom from blocking the loop that also
        // drives the timers.
        while (socket.Available > 0)
        {
            EndPoint from = new IPEndPoint(IPAddress.Any, 0);
            int length = socket.ReceiveFrom(buffer, ref from);
            Assert.Equal(peer, from);
            Assert.Equal(0, session.Input(buffer.AsSpan(0, length)));
        }
    }
}
