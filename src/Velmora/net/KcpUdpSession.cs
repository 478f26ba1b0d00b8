using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Velmora.Kcp;

/// <summary>
/// A KCP conversation on a connected UDP socket, seen as a byte stream: messages received in order
/// are handed out as bytes, keeping what does not fit the caller's space for the next call. Used
/// from one thread.
/// </summary>
public sealed class KcpUdpSession
{
    public const uint Conversation = 0;
    public const int UpdateInterval = 30;
    public const int FastResend = 2;
    public const int Mtu = 512;
    public const int SendWindow = 32;
    private const int InitialStreamSize = 32_768;

    private readonly Stopwatch clock = Stopwatch.StartNew();
    // Sized for the largest datagram a peer may send, not for our own MTU.
    private readonly byte[] datagram = new byte[65_536];
    private byte[] stream = new byte[InitialStreamSize];
    private int streamStart;
    private int streamCount;
    private Socket? socket;
    private KcpSession? kcp;
    private uint nextUpdateAt;

    public bool IsConnected => socket is { Connected: true } && kcp is not null;

    /// <summary>
    /// Connects to a literal IP address (a host name throws) with a fresh conversation: id 0,
    /// normal mode, 30 ms updates, fast resend after 2 skipped acknowledgements, no congestion
    /// window, MTU 512.
    /// </summary>
    public void Connect(string host, int port)
    {
        var address = IPAddress.Parse(host);
        Close();
        var udp = new Socket(address.AddressFamily, SocketType.Dgram, System.Net.Sockets.ProtocolType.Udp);
        try
        {
            udp.Connect(address, port);
        }
        catch
        {
            udp.Dispose();
            throw;
        }
        socket = udp;
        kcp = new KcpSession(Conversation, Output);
        kcp.SetNoDelay(0, UpdateInterval, FastResend, 1);
        kcp.SetMtu(Mtu);
        kcp.Update(Now);
        nextUpdateAt = Now;
    }

    /// <summary>Takes in every datagram that arrived and runs the KCP update when it is due.</summary>
    public void Update()
    {
        if (socket is null || kcp is null)
        {
            return;
        }
        ReadDatagrams(socket, kcp);
        uint now = Now;
        if ((int)(now - nextUpdateAt) >= 0)
        {
            kcp.Update(now);
            nextUpdateAt = kcp.Check(now);
        }
    }

    /// <summary>
    /// Offers one message: -1 without a socket, 0 when the send window is full (nothing taken),
    /// else the KCP send's result. What is taken is flushed at once.
    /// </summary>
    public int Send(byte[] buffer, int offset, int count)
    {
        if (socket is null || kcp is null)
        {
            return -1;
        }
        if (kcp.WaitSnd >= SendWindow)
        {
            return 0;
        }
        int taken = kcp.Send(buffer.AsSpan(offset, count));
        kcp.Flush();
        return taken;
    }

    /// <summary>
    /// Copies received stream bytes into the buffer: the count copied, 0 when none are waiting,
    /// -1 without a socket or once the peer stopped acknowledging (a dead link).
    /// </summary>
    public int Recv(byte[] buffer, int offset, int count)
    {
        if (socket is null || kcp is null || kcp.IsDeadLink)
        {
            return -1;
        }
        ReadDatagrams(socket, kcp);
        TakeMessages(kcp);
        int n = Math.Min(count, streamCount);
        Array.Copy(stream, streamStart, buffer, offset, n);
        streamStart += n;
        streamCount -= n;
        if (streamCount == 0)
        {
            streamStart = 0;
        }
        return n;
    }

    /// <summary>Closes the socket and drops the received bytes.</summary>
    public void Close()
    {
        socket?.Dispose();
        socket = null;
        kcp = null;
        streamStart = 0;
        streamCount = 0;
    }

    private uint Now => (uint)clock.ElapsedMilliseconds;

    private void Output(ReadOnlySpan<byte> data)
    {
        try
        {
            socket?.Send(data);
        }
        catch (SocketException)
        {
            // Nobody listening yet (an ICMP refusal): KCP resends on its own timers.
        }
    }

    private void ReadDatagrams(Socket udp, KcpSession session)
    {
        try
        {
            while (udp.Available > 0)
            {
                int size = udp.Receive(datagram);
                session.Input(datagram.AsSpan(0, size));
            }
        }
        catch (SocketException)
        {
            // A refusal reported for an earlier datagram; the conversation goes on.
        }
    }

    private void TakeMessages(KcpSession session)
    {
        int size;
        while ((size = session.PeekSize()) >= 0)
        {
            EnsureRoom(size);
            int got = session.Receive(stream.AsSpan(streamStart + streamCount));
            if (got < 0)
            {
                return;
            }
            streamCount += got;
        }
    }

    private void EnsureRoom(int size)
    {
        if (stream.Length - streamStart - streamCount >= size)
        {
            return;
        }
        var target = streamCount + size > stream.Length ? new byte[Math.Max(stream.Length * 2, streamCount + size)] : stream;
        Array.Copy(stream, streamStart, target, 0, streamCount);
        stream = target;
        streamStart = 0;
    }
}
