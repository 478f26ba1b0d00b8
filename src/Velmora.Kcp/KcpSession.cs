namespace Velmora.Kcp;

/// <summary>
/// One KCP conversation: reliable, ordered delivery of whole messages over a datagram path that
/// may drop, duplicate or reorder. The session never reads a clock or touches a socket: the owner
/// feeds received datagrams to <see cref="Input"/>, drives time through <see cref="Update"/>, and
/// gets outgoing datagrams through the output callback given at construction.
/// </summary>
/// <remarks>
/// Not thread-safe: use one session from one thread, or under one lock. The output callback must
/// not call back into the same session; it should copy or send the span before returning, since the
/// buffer is reused for the next datagram.
/// </remarks>
public sealed partial class KcpSession
{
    /// <summary>Bytes of header in front of every segment.</summary>
    public const int HeaderSize = SegmentHeader.Size;

    private const int DefaultMtu = 1400;
    private const int MinMtu = 50;
    private const int DefaultSendWindow = 32;

    // Also the receive window's floor and the bound on fragments per message, so that any message
    // a peer can send always fits the receive queue.
    private const int DefaultReceiveWindow = 128;
    private const int DefaultInterval = 100;
    private const int MinInterval = 10;
    private const int MaxInterval = 5000;
    private const int NormalMinRto = 100;
    private const int NoDelayMinRto = 30;
    private const int ProbeInitialWait = 7000;
    private const int ProbeMaxWait = 120_000;
    private const int FastResendLimit = 5;
    private const int DeadLinkTransmissions = 20;
    private const int MinSlowStartThreshold = 2;

    // A gap this large between calls is taken as a clock jump, not as lateness.
    private const int ClockJump = 10_000;

    private readonly uint _conversation;
    private readonly Action<ReadOnlySpan<byte>> _output;

    private readonly Queue<Segment> _sendQueue = new();
    private readonly List<Segment> _sendBuffer = [];
    private readonly List<Segment> _receiveBuffer = [];
    private readonly Queue<Segment> _receiveQueue = new();
    private readonly List<(uint Sequence, uint Timestamp)> _pendingAcks = [];
    private readonly RoundTripEstimator _rtt = new();

    private int _mtu = DefaultMtu;
    private int _mss = DefaultMtu - HeaderSize;
    private byte[] _datagram = new byte[DefaultMtu];
    private int _datagramLength;

    private uint _sendUna;
    private uint _sendNext;
    private uint _receiveNext;
    private uint _sendWindow = DefaultSendWindow;
    private uint _receiveWindow = DefaultReceiveWindow;
    private uint _remoteWindow = DefaultReceiveWindow;

    private uint _congestionWindow;
    private uint _congestionIncrement;
    private uint _slowStartThreshold = MinSlowStartThreshold;

    private int _noDelay;
    private int _minRto = NormalMinRto;
    private int _interval = DefaultInterval;
    private int _fastResend;
    private bool _noCongestionWindow;

    private uint _current;
    private uint _nextFlushAt;
    private bool _updated;

    private uint _probeWait;
    private uint _probeAt;
    private bool _askWindow;
    private bool _tellWindow;

    // Set by Input when waiting for the interval would only delay recovery: the peer's
    // cumulative acknowledgement moved the send window, a segment became due for fast resend, or
    // a received segment filled a gap. The next Update flushes even between intervals.
    private bool _flushAtNextUpdate;

    /// <param name="conversation">Conversation id; both ends must use the same one.</param>
    /// <param name="output">Receives each outgoing datagram (at most <see cref="Mtu"/> bytes).</param>
    public KcpSession(uint conversation, Action<ReadOnlySpan<byte>> output)
    {
        ArgumentNullException.ThrowIfNull(output);
        _conversation = conversation;
        _output = output;
    }

    public uint Conversation => _conversation;

    /// <summary>Largest datagram this session sends.</summary>
    public int Mtu => _mtu;

    /// <summary>Segments not yet acknowledged: still queued plus in flight.</summary>
    public int WaitSnd => _sendQueue.Count + _sendBuffer.Count;

    /// <summary>
    /// True once a segment has been transmitted 20 times without being acknowledged. The session
    /// keeps retransmitting; the owner should treat the peer as gone and close.
    /// </summary>
    public bool IsDeadLink { get; private set; }

    /// <summary>
    /// Sets the timer mode. Each argument applies only when it is 0 or more.
    /// </summary>
    /// <param name="noDelay">0 for normal timers (RTO floor 100 ms, doubling back-off); non-zero for
    /// no-delay timers (floor 30 ms, gentler back-off).</param>
    /// <param name="interval">Flush period in ms, clamped to 10..5000.</param>
    /// <param name="resend">Resend a segment early once this many acknowledgement rounds skipped it;
    /// 0 turns fast resend off.</param>
    /// <param name="nc">Non-zero turns the congestion window off, so only the send window and the
    /// peer's window limit sending.</param>
    public void SetNoDelay(int noDelay, int interval, int resend, int nc)
    {
        if (noDelay >= 0)
        {
            _noDelay = noDelay;
            _minRto = noDelay != 0 ? NoDelayMinRto : NormalMinRto;
        }

        if (interval >= 0)
        {
            _interval = Math.Clamp(interval, MinInterval, MaxInterval);
        }

        if (resend >= 0)
        {
            _fastResend = resend;
        }

        if (nc >= 0)
        {
            _noCongestionWindow = nc != 0;
        }
    }

    /// <summary>Sets the largest datagram to send; each segment then carries up to mtu − 24 bytes.</summary>
    /// <exception cref="ArgumentOutOfRangeException">mtu is below 50.</exception>
    public void SetMtu(int mtu)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(mtu, MinMtu);
        _mtu = mtu;
        _mss = mtu - HeaderSize;
        _datagram = new byte[mtu];
    }

    /// <summary>
    /// Sets the send and receive windows in segments. A value of 0 or less leaves that window as it
    /// is; the receive window never goes below 128.
    /// </summary>
    public void SetWindowSize(int sendWindow, int receiveWindow)
    {
        if (sendWindow > 0)
        {
            _sendWindow = (uint)sendWindow;
        }

        if (receiveWindow > 0)
        {
            _receiveWindow = (uint)Math.Max(receiveWindow, DefaultReceiveWindow);
        }
    }

    /// <summary>
    /// Advances the session's clock and flushes when the interval has come round, or sooner when
    /// an input since the last flush moved the send window, made a segment due for fast resend or
    /// filled a gap in what we received, or a segment's resend timer ran out. Call it regularly (every interval, or at the time
    /// <see cref="Check"/> returns).
    /// </summary>
    /// <param name="currentMs">The owner's millisecond clock, cut to 32 bits; it may wrap.</param>
    public void Update(uint currentMs)
    {
        _current = currentMs;
        if (!_updated)
        {
            _updated = true;
            _nextFlushAt = currentMs;
        }

        int slap = Diff(currentMs, _nextFlushAt);
        if (slap >= ClockJump || slap < -ClockJump)
        {
            _nextFlushAt = currentMs;
            slap = 0;
        }

        if (slap < 0)
        {
            // Between intervals: the flush schedule stays as it is. A resend whose timer ran out
            // goes now rather than at the next beat, so the time Check gives is the time it leaves.
            if (_flushAtNextUpdate || AnyResendDue(currentMs))
            {
                Flush();
            }

            return;
        }

        // A late caller gets one flush now and the next one an interval later, not a burst of
        // catch-up flushes.
        _nextFlushAt += (uint)_interval;
        if (Diff(currentMs, _nextFlushAt) >= 0)
        {
            _nextFlushAt = currentMs + (uint)_interval;
        }

        Flush();
    }

    private bool AnyResendDue(uint currentMs)
    {
        foreach (var segment in _sendBuffer)
        {
            if (Diff(currentMs, segment.ResendAt) >= 0)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Returns when <see cref="Update"/> next needs to run: the next flush or the earliest resend,
    /// whichever comes first, and <paramref name="currentMs"/> itself when something is due now
    /// (including the early flush after an input, see <see cref="Update"/>).
    /// Changes nothing. After <see cref="Send"/> or <see cref="Input"/> the answer may be earlier.
    /// </summary>
    public uint Check(uint currentMs)
    {
        if (!_updated)
        {
            return currentMs;
        }

        uint nextFlushAt = _nextFlushAt;
        int sinceFlush = Diff(currentMs, nextFlushAt);
        if (sinceFlush >= ClockJump || sinceFlush < -ClockJump)
        {
            nextFlushAt = currentMs;
        }

        if (_flushAtNextUpdate || Diff(currentMs, nextFlushAt) >= 0)
        {
            return currentMs;
        }

        int wait = Math.Min(Diff(nextFlushAt, currentMs), _interval);
        foreach (var segment in _sendBuffer)
        {
            int untilResend = Diff(segment.ResendAt, currentMs);
            if (untilResend <= 0)
            {
                return currentMs;
            }

            wait = Math.Min(wait, untilResend);
        }

        return currentMs + (uint)wait;
    }

    /// <summary>Smoothed RTT, RTT variance and current RTO, for tests.</summary>
    internal (int SmoothedRtt, int RttVariance, int Rto) RoundTrip => (_rtt.SmoothedRtt, _rtt.RttVariance, _rtt.Rto);

    /// <summary>Starts both sequence spaces at <paramref name="sequence"/>, so tests can cross the 2^32 wrap.</summary>
    internal void StartSequencesAt(uint sequence)
    {
        _sendUna = _sendNext = _receiveNext = sequence;
    }

    /// <summary>Serial-number comparison: positive when <paramref name="later"/> is after <paramref name="earlier"/>, across the 2^32 wrap.</summary>
    private static int Diff(uint later, uint earlier) => (int)(later - earlier);

    /// <summary>Free slots in the receive queue, as advertised to the peer (the field has 16 bits).</summary>
    private ushort UnusedReceiveWindow() =>
        (ushort)Math.Min(_receiveWindow - Math.Min(_receiveWindow, (uint)_receiveQueue.Count), ushort.MaxValue);
}
