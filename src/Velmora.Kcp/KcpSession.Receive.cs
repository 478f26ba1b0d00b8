namespace Velmora.Kcp;

public sealed partial class KcpSession
{
    /// <summary>Pushed segments dropped because their fragment count can never fit the receive window.</summary>
    public int RefusedSegments { get; private set; }

    /// <summary>Size of the next whole message, or −1 when no whole message is ready.</summary>
    public int PeekSize()
    {
        if (_receiveQueue.Count == 0)
        {
            return -1;
        }

        var first = _receiveQueue.Peek();
        if (first.Fragment == 0)
        {
            return first.Length;
        }

        if (_receiveQueue.Count < first.Fragment + 1)
        {
            return -1;
        }

        int length = 0;
        foreach (var segment in _receiveQueue)
        {
            length += segment.Length;
            if (segment.Fragment == 0)
            {
                break;
            }
        }

        return length;
    }

    /// <summary>Takes the next whole message into <paramref name="buffer"/>.</summary>
    /// <returns>The message length (0 for an empty message); −1 when nothing has arrived; −2 when
    /// the next message is still incomplete; −3 when <paramref name="buffer"/> is too small, in which
    /// case the message stays queued.</returns>
    public int Receive(Span<byte> buffer)
    {
        if (_receiveQueue.Count == 0)
        {
            return -1;
        }

        int size = PeekSize();
        if (size < 0)
        {
            return -2;
        }

        if (size > buffer.Length)
        {
            return -3;
        }

        bool wasFull = _receiveQueue.Count >= _receiveWindow;
        int offset = 0;
        while (_receiveQueue.TryDequeue(out var segment))
        {
            segment.Payload.CopyTo(buffer[offset..]);
            offset += segment.Length;
            segment.Release();
            if (segment.Fragment == 0)
            {
                break;
            }
        }

        MoveInOrderSegments();

        // The peer stopped sending when our window hit 0; tell it at the next flush that it reopened.
        if (wasFull && _receiveQueue.Count < _receiveWindow)
        {
            _tellWindow = true;
        }

        return offset;
    }

    /// <summary>Keeps a pushed segment in the receive buffer, in sn order and without duplicates.</summary>
    private void StoreReceived(SegmentHeader header, ReadOnlySpan<byte> payload)
    {
        int insertAt = _receiveBuffer.Count;
        while (insertAt > 0)
        {
            int order = Diff(header.Sequence, _receiveBuffer[insertAt - 1].Sequence);
            if (order == 0)
            {
                return;
            }

            if (order > 0)
            {
                break;
            }

            insertAt--;
        }

        var segment = Segment.Create(payload, header.Fragment);
        segment.Sequence = header.Sequence;
        _receiveBuffer.Insert(insertAt, segment);
        bool fillsGap = _receiveBuffer.Count > 1 && header.Sequence == _receiveNext;
        MoveInOrderSegments();

        // A resend filled the gap the peer's window is stalled on: acknowledge it (and move the
        // peer's una) now rather than at the next interval.
        if (fillsGap)
        {
            _flushAtNextUpdate = true;
        }
    }

    private void MoveInOrderSegments()
    {
        int moved = 0;
        while (moved < _receiveBuffer.Count
            && _receiveBuffer[moved].Sequence == _receiveNext
            && _receiveQueue.Count < _receiveWindow)
        {
            var segment = _receiveBuffer[moved];
            if (segment.Fragment >= _receiveWindow)
            {
                // A message of more fragments than the window holds can never be taken whole and
                // would stall the stream for good: its sequence is used up, its data dropped.
                segment.Release();
                RefusedSegments++;
            }
            else
            {
                _receiveQueue.Enqueue(segment);
            }
            _receiveNext++;
            moved++;
        }

        _receiveBuffer.RemoveRange(0, moved);
    }
}
