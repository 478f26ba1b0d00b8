namespace Velmora.Kcp;

public sealed partial class KcpSession
{
    /// <summary>
    /// Queues one message, cut into segments of at most mtu − 24 bytes. Nothing is transmitted
    /// until the next flush, and the queue is not bounded by the send window: the owner throttles
    /// with <see cref="WaitSnd"/>. An empty message is delivered as an empty message.
    /// </summary>
    /// <returns>The message length when queued; −2 when it would need 128 segments or more
    /// (nothing is queued then).</returns>
    public int Send(ReadOnlySpan<byte> message)
    {
        // A message must fit the smallest receive queue any peer can have.
        int count = message.Length <= _mss ? 1 : (message.Length + _mss - 1) / _mss;
        if (count >= DefaultReceiveWindow)
        {
            return -2;
        }

        for (int i = 0; i < count; i++)
        {
            var piece = message.Slice(i * _mss, Math.Min(_mss, message.Length - i * _mss));
            _sendQueue.Enqueue(Segment.Create(piece, (byte)(count - 1 - i)));
        }

        return message.Length;
    }

    /// <summary>
    /// Sends pending acknowledgements and window messages, moves queued segments into flight as the
    /// windows allow, and transmits every segment that is new, timed out, or due for fast resend
    /// (skipped by two acknowledgements, or by one when nothing new can go out).
    /// Uses the time of the last <see cref="Update"/>; does nothing before the first one.
    /// </summary>
    public void Flush()
    {
        if (!_updated)
        {
            return;
        }

        uint current = _current;
        ushort window = UnusedReceiveWindow();
        _flushAtNextUpdate = false;

        foreach (var (sequence, timestamp) in _pendingAcks)
        {
            WriteControl(KcpCommand.Ack, window, timestamp, sequence);
        }

        _pendingAcks.Clear();

        UpdateProbeTimer(current);
        if (_askWindow)
        {
            WriteControl(KcpCommand.WindowAsk, window, 0, 0);
        }

        if (_tellWindow)
        {
            WriteControl(KcpCommand.WindowTell, window, 0, 0);
        }

        _askWindow = _tellWindow = false;

        uint effectiveWindow = Math.Min(_sendWindow, _remoteWindow);
        if (!_noCongestionWindow)
        {
            effectiveWindow = Math.Min(effectiveWindow, _congestionWindow);
        }

        bool movedNew = false;
        while (_sendQueue.Count > 0 && Diff(_sendNext, _sendUna + effectiveWindow) < 0)
        {
            var segment = _sendQueue.Dequeue();
            segment.Sequence = _sendNext++;
            _sendBuffer.Add(segment);
            movedNew = true;
        }

        uint fastResendAfter = _fastResend > 0 ? (uint)_fastResend : uint.MaxValue;

        // Early retransmit: when nothing new can go out (the window is stalled behind a gap or
        // there is nothing left to send), no further acks will come to complete the count, so a
        // segment skipped even once is resent now rather than at its timer.
        uint earlyResendAfter = _fastResend > 0 && !movedNew ? 1 : fastResendAfter;
        uint firstTimerExtra = _noDelay == 0 ? (uint)(_rtt.Rto >> 3) : 0;
        bool timedOut = false;
        bool fastResent = false;

        foreach (var segment in _sendBuffer)
        {
            if (segment.Transmissions == 0)
            {
                segment.Rto = (uint)_rtt.Rto;
                segment.ResendAt = current + segment.Rto + firstTimerExtra;
            }
            else if (Diff(current, segment.ResendAt) >= 0)
            {
                segment.Rto += BackOff(segment.Rto);
                segment.ResendAt = current + segment.Rto;
                timedOut = true;
            }
            else if (segment.FastAck >= earlyResendAfter && segment.Transmissions <= FastResendLimit)
            {
                segment.FastAck = 0;
                segment.ResendAt = current + segment.Rto;
                fastResent = true;
            }
            else
            {
                continue;
            }

            segment.Transmissions++;
            segment.Timestamp = current;
            WriteSegment(KcpCommand.Push, segment.Fragment, window, current, segment.Sequence, segment.Payload);
            if (segment.Transmissions >= DeadLinkTransmissions)
            {
                IsDeadLink = true;
            }
        }

        FlushDatagram();
        AdjustCongestionAfterFlush(effectiveWindow, timedOut, fastResent);
    }

    private uint BackOff(uint segmentRto) => _noDelay switch
    {
        0 => Math.Max(segmentRto, (uint)_rtt.Rto),
        1 => segmentRto / 2,
        _ => (uint)_rtt.Rto / 2,
    };

    private void UpdateProbeTimer(uint current)
    {
        if (_remoteWindow != 0)
        {
            _probeWait = 0;
            _probeAt = 0;
        }
        else if (_probeWait == 0)
        {
            _probeWait = ProbeInitialWait;
            _probeAt = current + _probeWait;
        }
        else if (Diff(current, _probeAt) >= 0)
        {
            _probeWait = Math.Min(Math.Max(_probeWait, ProbeInitialWait) * 3 / 2, ProbeMaxWait);
            _probeAt = current + _probeWait;
            _askWindow = true;
        }
    }

    private void AdjustCongestionAfterFlush(uint effectiveWindow, bool timedOut, bool fastResent)
    {
        if (fastResent)
        {
            _slowStartThreshold = Math.Max((_sendNext - _sendUna) / 2, MinSlowStartThreshold);
            _congestionWindow = _slowStartThreshold + (uint)_fastResend;
            _congestionIncrement = _congestionWindow * (uint)_mss;
        }

        if (timedOut)
        {
            _slowStartThreshold = Math.Max(effectiveWindow / 2, MinSlowStartThreshold);
            _congestionWindow = 1;
            _congestionIncrement = (uint)_mss;
        }

        if (_congestionWindow < 1)
        {
            _congestionWindow = 1;
            _congestionIncrement = (uint)_mss;
        }
    }

    private void WriteControl(KcpCommand command, ushort window, uint timestamp, uint sequence) =>
        WriteSegment(command, 0, window, timestamp, sequence, []);

    /// <summary>Appends one segment to the datagram being built, sending that datagram first if the segment would not fit in the MTU.</summary>
    private void WriteSegment(KcpCommand command, byte fragment, ushort window, uint timestamp, uint sequence, ReadOnlySpan<byte> payload)
    {
        int size = HeaderSize + payload.Length;
        if (_datagramLength + size > _mtu)
        {
            FlushDatagram();
        }

        // Only a segment queued before the MTU was lowered can be larger than the buffer.
        if (size > _datagram.Length)
        {
            _datagram = new byte[size];
        }

        var header = new SegmentHeader(_conversation, command, fragment, window, timestamp, sequence, _receiveNext, (uint)payload.Length);
        header.Write(_datagram.AsSpan(_datagramLength));
        payload.CopyTo(_datagram.AsSpan(_datagramLength + HeaderSize));
        _datagramLength += size;
    }

    private void FlushDatagram()
    {
        if (_datagramLength == 0)
        {
            return;
        }

        int length = _datagramLength;
        _datagramLength = 0;
        _output(_datagram.AsSpan(0, length));
    }
}
