namespace Velmora.Kcp;

public sealed partial class KcpSession
{
    /// <summary>
    /// Processes one received datagram (one or more whole segments back to back). Never throws on
    /// bad data: it stops at the first bad segment, and the segments before it have taken effect.
    /// Trailing bytes too short for a header are ignored. Nothing is sent from here; replies go
    /// out at the next flush.
    /// </summary>
    /// <returns>0 when every segment was processed; −1 when the datagram is shorter than a header
    /// or a segment belongs to another conversation; −2 when a segment's length runs past the end
    /// of the datagram; −3 for an unknown command.</returns>
    public int Input(ReadOnlySpan<byte> datagram)
    {
        if (datagram.Length < HeaderSize)
        {
            return -1;
        }

        uint previousUna = _sendUna;

        while (datagram.Length >= HeaderSize)
        {
            var header = SegmentHeader.Read(datagram);
            if (header.Conversation != _conversation)
            {
                return -1;
            }

            var rest = datagram[HeaderSize..];
            if (header.Length > (uint)rest.Length)
            {
                return -2;
            }

            if (!header.HasKnownCommand)
            {
                return -3;
            }

            var payload = rest[..(int)header.Length];
            datagram = rest[(int)header.Length..];

            _remoteWindow = header.Window;
            if (AcknowledgeBelow(header.Una))
            {
                // The send window slid: queued segments can go out without waiting for the interval.
                _flushAtNextUpdate = true;
            }

            switch (header.Command)
            {
                case KcpCommand.Ack:
                    int rtt = Diff(_current, header.Timestamp);
                    if (rtt >= 0)
                    {
                        _rtt.AddSample(rtt, _interval, _minRto);
                    }

                    Acknowledge(header.Sequence);

                    // Every acknowledgement counts a skipping round for the segments before it,
                    // not just one per datagram: with one datagram carrying many acks, counting
                    // once per datagram left most lost segments waiting for their timers. The
                    // timestamp check in CountSkippedSegments keeps acks for data sent before a
                    // resend from triggering another one.
                    CountSkippedSegments(header.Sequence, header.Timestamp);
                    break;

                case KcpCommand.Push:
                    if (Diff(header.Sequence, _receiveNext + _receiveWindow) < 0)
                    {
                        // Old and duplicate segments are acknowledged again too, in case our
                        // earlier acknowledgement was lost.
                        _pendingAcks.Add((header.Sequence, header.Timestamp));
                        if (Diff(header.Sequence, _receiveNext) >= 0)
                        {
                            StoreReceived(header, payload);
                        }
                    }

                    break;

                case KcpCommand.WindowAsk:
                    _tellWindow = true;
                    break;

                case KcpCommand.WindowTell:
                    break;
            }
        }

        if (Diff(_sendUna, previousUna) > 0)
        {
            GrowCongestionWindow();
        }

        return 0;
    }

    /// <summary>Drops every in-flight segment below the peer's cumulative acknowledgement; true when any went.</summary>
    private bool AcknowledgeBelow(uint una)
    {
        int acknowledged = 0;
        while (acknowledged < _sendBuffer.Count && Diff(una, _sendBuffer[acknowledged].Sequence) > 0)
        {
            _sendBuffer[acknowledged].Release();
            acknowledged++;
        }

        _sendBuffer.RemoveRange(0, acknowledged);
        UpdateSendUna();
        return acknowledged > 0;
    }

    /// <summary>Drops the one in-flight segment a selective acknowledgement names.</summary>
    private void Acknowledge(uint sequence)
    {
        if (Diff(sequence, _sendUna) < 0 || Diff(sequence, _sendNext) >= 0)
        {
            return;
        }

        for (int i = 0; i < _sendBuffer.Count; i++)
        {
            var segment = _sendBuffer[i];
            if (segment.Sequence == sequence)
            {
                segment.Release();
                _sendBuffer.RemoveAt(i);
                break;
            }

            if (Diff(sequence, segment.Sequence) < 0)
            {
                break;
            }
        }

        UpdateSendUna();
    }

    private void UpdateSendUna()
    {
        _sendUna = _sendBuffer.Count > 0 ? _sendBuffer[0].Sequence : _sendNext;
    }

    /// <summary>Counts one skipping round for every in-flight segment before the acknowledged one that was sent no later than it.</summary>
    private void CountSkippedSegments(uint acknowledged, uint acknowledgedTimestamp)
    {
        if (Diff(acknowledged, _sendUna) < 0 || Diff(acknowledged, _sendNext) >= 0)
        {
            return;
        }

        foreach (var segment in _sendBuffer)
        {
            if (Diff(acknowledged, segment.Sequence) <= 0)
            {
                break;
            }

            if (Diff(acknowledgedTimestamp, segment.Timestamp) >= 0)
            {
                segment.FastAck++;
                if (_fastResend > 0 && segment.FastAck == (uint)_fastResend)
                {
                    // Due for fast resend: resending now beats waiting up to an interval.
                    _flushAtNextUpdate = true;
                }
            }
        }
    }

    private void GrowCongestionWindow()
    {
        if (_congestionWindow >= _remoteWindow)
        {
            return;
        }

        uint mss = (uint)_mss;
        if (_congestionWindow < _slowStartThreshold)
        {
            _congestionWindow++;
            _congestionIncrement += mss;
        }
        else
        {
            _congestionIncrement = Math.Max(_congestionIncrement, mss);
            _congestionIncrement += mss * mss / _congestionIncrement + mss / 16;
            if ((_congestionWindow + 1) * mss <= _congestionIncrement)
            {
                _congestionWindow = (_congestionIncrement + mss - 1) / mss;
            }
        }

        if (_congestionWindow > _remoteWindow)
        {
            _congestionWindow = _remoteWindow;
            _congestionIncrement = _remoteWindow * mss;
        }
    }
}
