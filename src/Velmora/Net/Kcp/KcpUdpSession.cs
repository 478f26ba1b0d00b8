using System.Net;
using System.Net.Sockets;
using Velmora.Kcp;

/// <summary>
/// A KCP conversation on a connected UDP socket, seen as a byte stream: messages received in order
/// are handed out as bytes, keeping what does not fit the caller's space for the next call. Used
/// from one thread. Given an input signal, it keeps one receive pending on the socket and sets the
/// signal when a datagram arrives, so its owner can wait instead of polling. The protocol's
/// milliseconds are read from the given time source (the system's when none is given).
/// </summary>
public sealed class KcpUdpSession
{
    public const uint Conversation = 0;
    public const int UpdateInterval = 30;
    public const int FastResend = 2;
    public const int Mtu = 512;
    public const int SendWindow = 32;
    private const int InitialStreamSize = 32_768;

    private readonly TimeProvider _clock;
    private readonly long _startedAt;
    // Sized for the largest datagram a peer may send, not for our own MTU.
    private readonly byte[] _datagram = new byte[65_536];
    private byte[] _stream = new byte[InitialStreamSize];
    private int _streamStart;
    private int _streamCount;
    private Socket? _socket;
    private KcpSession? _kcp;
    private uint _nextUpdateAt;
    private readonly EventWaitHandle? _inputSignal;
    private SocketAsyncEventArgs? _receive;
    private bool _receivePending;
    private volatile bool _receiveDone;

    public KcpUdpSession(EventWaitHandle? inputSignal = null, TimeProvider? clock = null)
    {
        _inputSignal = inputSignal;
        _clock = clock ?? TimeProvider.System;
        _startedAt = _clock.GetTimestamp();
    }

    /// <summary>Messages sent and not yet acknowledged, or waiting to be sent.</summary>
    public int Unacknowledged => _kcp?.WaitSnd ?? 0;

    /// <summary>Empty or malformed datagrams skipped since the session was made.</summary>
    public int DiscardedDatagrams { get; private set; }

    /// <summary>Pushed segments the conversation refused because their message could never fit its window.</summary>
    public int RefusedSegments => _kcp?.RefusedSegments ?? 0;

    public bool IsConnected => _socket is { Connected: true } && _kcp is not null;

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
        _socket = udp;
        _kcp = new KcpSession(Conversation, Output);
        _kcp.SetNoDelay(0, UpdateInterval, FastResend, 1);
        _kcp.SetMtu(Mtu);
        _kcp.Update(Now);
        _nextUpdateAt = Now;
        if (_inputSignal is not null)
        {
            _receive = new SocketAsyncEventArgs();
            _receive.Completed += OnReceiveCompleted;
            _receivePending = false;
        }
    }

    /// <summary>Milliseconds until the next KCP update is due, 0 when it is; -1 without a conversation.</summary>
    public int MillisecondsToUpdate => _kcp is null ? -1 : Math.Max(0, (int)(_nextUpdateAt - Now));

    /// <summary>Takes in every datagram that arrived and lets the conversation flush what is due.</summary>
    public void Update()
    {
        if (_socket is null || _kcp is null)
        {
            return;
        }
        ReadDatagrams(_socket, _kcp);
        uint now = Now;
        // The session flushes only when something is due (the beat, or an input since the last update
        // that made waiting cost recovery), so it decides; the next wake-up is asked afresh after it.
        _kcp.Update(now);
        _nextUpdateAt = _kcp.Check(now);
    }

    /// <summary>
    /// Offers one message: -1 without a socket, 0 when the send window is full (nothing taken),
    /// else the KCP send's result. What is taken is flushed at once.
    /// </summary>
    public int Send(byte[] buffer, int offset, int count)
    {
        if (_socket is null || _kcp is null)
        {
            return -1;
        }
        if (_kcp.WaitSnd >= SendWindow)
        {
            return 0;
        }
        int taken = _kcp.Send(buffer.AsSpan(offset, count));
        _kcp.Flush();
        return taken;
    }

    /// <summary>
    /// Copies received stream bytes into the buffer: the count copied, 0 when none are waiting,
    /// -1 without a socket or once the peer stopped acknowledging (a dead link: one message sent 20
    /// times unacknowledged). An idle conversation sends nothing, so a peer gone meanwhile is found
    /// only by the next message.
    /// </summary>
    public int Recv(byte[] buffer, int offset, int count)
    {
        if (_socket is null || _kcp is null || _kcp.IsDeadLink)
        {
            return -1;
        }
        ReadDatagrams(_socket, _kcp);
        TakeMessages(_kcp);
        int n = Math.Min(count, _streamCount);
        Array.Copy(_stream, _streamStart, buffer, offset, n);
        _streamStart += n;
        _streamCount -= n;
        if (_streamCount == 0)
        {
            _streamStart = 0;
        }
        return n;
    }

    /// <summary>Closes the socket and drops the received bytes.</summary>
    public void Close()
    {
        _socket?.Dispose();
        _socket = null;
        _kcp = null;
        // A receive still pending ends aborted; its completion no longer counts (see OnReceiveCompleted).
        _receive = null;
        _streamStart = 0;
        _streamCount = 0;
    }

    // Cut to 32 bits as the protocol counts; it compares across the wrap.
    private uint Now => (uint)(_clock.GetElapsedTime(_startedAt).Ticks / TimeSpan.TicksPerMillisecond);

    private void Output(ReadOnlySpan<byte> data)
    {
        try
        {
            _socket?.Send(data);
        }
        catch (SocketException)
        {
            // Nobody listening yet (an ICMP refusal): KCP resends on its own timers.
        }
    }

    private void ReadDatagrams(Socket udp, KcpSession session)
    {
        if (_receive is not null)
        {
            ReadPendingDatagrams(udp, session, _receive);
            return;
        }
        try
        {
            // Polled rather than sized by Available, which reads 0 for an empty datagram and would
            // leave it, and everything behind it, unread.
            while (udp.Poll(0, SelectMode.SelectRead))
            {
                int size = udp.Receive(_datagram);
                Take(session, size);
            }
        }
        catch (SocketException)
        {
            // A refusal reported for an earlier datagram; the conversation goes on.
        }
    }

    /// <summary>Takes the pending receive's datagram and every one that can be received at once, then leaves one pending.</summary>
    private void ReadPendingDatagrams(Socket udp, KcpSession session, SocketAsyncEventArgs receive)
    {
        while (true)
        {
            if (_receivePending)
            {
                if (!_receiveDone)
                {
                    return;
                }
                _receivePending = false;
                // A refusal reported for an earlier datagram is no datagram; the conversation goes on.
                if (receive.SocketError == SocketError.Success)
                {
                    Take(session, receive.BytesTransferred);
                }
            }
            receive.SetBuffer(_datagram, 0, _datagram.Length);
            _receivePending = true;
            _receiveDone = false;
            if (udp.ReceiveAsync(receive))
            {
                return;
            }
            _receiveDone = true;
        }
    }

    /// <summary>Hands one datagram to the conversation; an empty or malformed one is skipped and counted.</summary>
    private void Take(KcpSession session, int size)
    {
        if (size == 0 || session.Input(_datagram.AsSpan(0, size)) < 0)
        {
            DiscardedDatagrams++;
        }
    }

    // Runs on a pool thread; a receive of an earlier conversation only wakes the owner.
    private void OnReceiveCompleted(object? sender, SocketAsyncEventArgs e)
    {
        if (e == _receive)
        {
            _receiveDone = true;
        }
        _inputSignal?.Set();
    }

    private void TakeMessages(KcpSession session)
    {
        int size;
        while ((size = session.PeekSize()) >= 0)
        {
            EnsureRoom(size);
            int got = session.Receive(_stream.AsSpan(_streamStart + _streamCount));
            if (got < 0)
            {
                return;
            }
            _streamCount += got;
        }
    }

    private void EnsureRoom(int size)
    {
        if (_stream.Length - _streamStart - _streamCount >= size)
        {
            return;
        }
        var target = _streamCount + size > _stream.Length ? new byte[Math.Max(_stream.Length * 2, _streamCount + size)] : _stream;
        Array.Copy(_stream, _streamStart, target, 0, _streamCount);
        _stream = target;
        _streamStart = 0;
    }
}
