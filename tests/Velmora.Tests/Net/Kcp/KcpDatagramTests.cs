/*
 * Sends hand-built datagrams from a plain UDP socket to a KcpUdpSession and checks that the
 * session skips the bad ones. The session must send first, because the socket learns its address
 * from that datagram.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Velmora.Tests.net;

/// <summary>Datagrams a hostile peer sends to a KCP session on loopback: empty and malformed ones are
/// skipped and counted, and the data behind them still arrives.</summary>
public sealed class KcpDatagramTests
{
    /// <summary>
    /// Builds one KCP data segment: a 24-byte little-endian header followed by the data. Sequence
    /// number sn goes at offset 12 and the data length at 20; fields not written stay zero. For
    /// "hello" that makes 29 bytes with a length of 5.
    /// </summary>
    private static byte[] Push(uint sn, byte[] data)
    {
        var bytes = new byte[24 + data.Length];
        bytes[4] = 81;
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(6), 128);
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(12), sn);
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(20), (uint)data.Length);
        data.CopyTo(bytes, 24);
        return bytes;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Empty_and_malformed_datagrams_do_not_stop_what_follows(bool signalled)
    {
        using var peer = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, System.Net.Sockets.ProtocolType.Udp);
        peer.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        // Not disposed: the aborted receive of the close still sets it from a pool thread.
        var signal = new AutoResetEvent(false);
        var session = new KcpUdpSession(signalled ? signal : null);
        session.Connect("127.0.0.1", ((IPEndPoint)peer.LocalEndPoint!).Port);
        try
        {
            Assert.True(session.Send([1], 0, 1) > 0);
            EndPoint from = new IPEndPoint(IPAddress.Any, 0);
            peer.ReceiveTimeout = 5000;
            peer.ReceiveFrom(new byte[2048], ref from);

            peer.SendTo([], from);
            // Three bytes cannot hold the 24-byte header, so this counts as malformed.
            peer.SendTo([1, 2, 3], from);
            peer.SendTo(Push(0, Encoding.ASCII.GetBytes("hello")), from);

            var buffer = new byte[64];
            int got = 0;
            var deadline = DateTime.UtcNow.AddSeconds(5);
            // A result of 0 means nothing is readable yet; the deadline turns a lost message into
            // a failed comparison instead of a hang.
            while (got == 0 && DateTime.UtcNow < deadline)
            {
                session.Update();
                got = session.Recv(buffer, 0, buffer.Length);
                Thread.Sleep(5);
            }
            Assert.Equal("hello", Encoding.ASCII.GetString(buffer, 0, got));
            // The empty datagram and the three-byte one; the valid segment is not counted.
            Assert.Equal(2, session.DiscardedDatagrams);
        }
        finally
        {
            session.Close();
        }
    }
}
