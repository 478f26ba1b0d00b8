namespace Velmora.Sdk.Voice.Codec;

/// <summary>
/// The packets of one remote speaker, held until their play time and handed out in sequence order.
/// A packet with timestamp T plays at T (in ms) + the offset; the offset is the recent low of the
/// packets' relative delays plus a depth that covers their spread (the 97th percentile), kept between
/// <see cref="MinDepthMs"/> and <see cref="MaxDepthMs"/>. The offset moves one frame at a time: a
/// concealed slot to deepen, a dropped frame to shallow. Since the low follows the sender's clock,
/// the same step keeps a sender whose clock runs fast or slow from creeping the buffer full or empty.
/// Times are the caller's clock in milliseconds.
/// </summary>
public sealed class JitterBuffer
{
    public const int FrameMs = 20;
    public const int MinDepthMs = 20;
    public const int MaxDepthMs = 120;

    /// <summary>Relative delays remembered: two seconds of frames.</summary>
    private const int Window = 100;

    /// <summary>Fewer delays than this after a restart say too little; the last depth holds until then.</summary>
    private const int FewDelays = 10;

    /// <summary>Slots concealed in a row with nothing waiting before the speaker counts as silent and playout stops.</summary>
    private const int MaxConcealed = MaxDepthMs / FrameMs;

    /// <summary>Added to the spread, so a slowly rising delay is met before its packets come late.</summary>
    private const double Margin = 5;

    private const double SamplesPerMs = VoiceEngine.SampleRate / 1000.0;

    private readonly SortedDictionary<long, (VoicePacket Packet, long Timestamp)> _waiting = [];
    private readonly double[] _delays = new double[Window];
    private int _delayCount;
    private int _delayAt;
    private long _newest = -1;
    private long _newestTimestamp;
    private long? _next;
    private long _nextTimestamp;
    private double _offset;
    private double _depth = MinDepthMs;
    private int _concealedInARow;
    private long _slots;
    private long _lastLossSlot = long.MinValue / 2;
    private bool _deepenedForMissing;

    /// <summary>The depth the buffer plays at now, in ms: how far behind the earliest arrivals it plays.</summary>
    public double DepthMs => _next is null || _delayCount == 0 ? _depth : _offset - Low();

    /// <summary>Packets that came after their slot had been played or concealed.</summary>
    public int Late { get; private set; }

    /// <summary>Slots that had no packet of their own.</summary>
    public int Lost { get; private set; }

    /// <summary>Frames dropped, and slots inserted, to move the depth.</summary>
    public int Adjustments { get; private set; }

    public bool Playing => _next is not null;

    public void Push(VoicePacket packet, double arrivalMs)
    {
        long sequence = Extend(packet.Sequence, packet.Timestamp, out long timestamp);
        if (_next is { } next && sequence < next)
        {
            // Too late to play, but its delay still tells how deep the buffer must be.
            Late++;
            Remember(arrivalMs - timestamp / SamplesPerMs);
            return;
        }
        if (_waiting.TryAdd(sequence, (packet, timestamp)))
        {
            Remember(arrivalMs - timestamp / SamplesPerMs);
        }
    }

    private void Remember(double delay)
    {
        _delays[_delayAt] = delay;
        _delayAt = (_delayAt + 1) % Window;
        _delayCount = Math.Min(_delayCount + 1, Window);
    }

    /// <summary>The next slot due by <paramref name="nowMs"/>; null when none is due yet or the speaker is silent.</summary>
    public Playout? Next(double nowMs)
    {
        if (_next is null)
        {
            if (_waiting.Count == 0)
            {
                return null;
            }
            var first = _waiting.First();
            _next = first.Key;
            _nextTimestamp = first.Value.Timestamp;
            _offset = Wanted();
        }
        while (_nextTimestamp / SamplesPerMs + _offset <= nowMs)
        {
            double gap = Wanted() - _offset;
            bool waiting = _waiting.TryGetValue(_next.Value, out var entry);
            if (_deepenedForMissing && !waiting)
            {
                // The frame that the last deepening waited for is lost after all: its slot was
                // concealed already, so take the deepening back rather than conceal twice.
                _deepenedForMissing = false;
                _offset -= FrameMs;
                CountLoss();
                Advance();
                // A speaker gone silent would otherwise alternate deepening and taking it back for ever.
                if (_waiting.Count == 0 && ++_concealedInARow > MaxConcealed)
                {
                    Restart();
                    return null;
                }
                continue;
            }
            _deepenedForMissing = false;
            if ((gap > FrameMs / 2.0 || (gap > 0 && !waiting)) && DepthMs + FrameMs <= MaxDepthMs)
            {
                // Deepen by one slot: conceal now and play this frame one slot later.
                _offset += FrameMs;
                _deepenedForMissing = !waiting;
                Adjustments++;
                return new Playout(PlayoutKind.Conceal, default);
            }
            if (gap < -FrameMs)
            {
                // Shallow by one frame: drop this slot and look at the next, which is due a frame earlier.
                _offset -= FrameMs;
                Adjustments++;
                Advance();
                continue;
            }
            return Take(waiting, entry.Packet);
        }
        return null;
    }

    private Playout? Take(bool waiting, VoicePacket packet)
    {
        long slot = _next!.Value;
        Advance();
        if (waiting)
        {
            _concealedInARow = 0;
            return new Playout(PlayoutKind.Play, packet);
        }
        CountLoss();
        if (_waiting.Count == 0 && ++_concealedInARow > MaxConcealed)
        {
            Restart();
            return null;
        }
        return _waiting.TryGetValue(slot + 1, out var following)
            ? new Playout(PlayoutKind.Recover, following.Packet)
            : new Playout(PlayoutKind.Conceal, default);
    }

    private void CountLoss()
    {
        Lost++;
        _lastLossSlot = _slots;
    }

    private void Advance()
    {
        _waiting.Remove(_next!.Value);
        _slots++;
        _next++;
        _nextTimestamp += VoiceEncoder.FrameSamples;
    }

    /// <summary>The speaker went silent: playout starts afresh with the next packet, keeping the depth learnt so far.</summary>
    private void Restart()
    {
        _depth = Math.Clamp(DepthMs, MinDepthMs, MaxDepthMs);
        _next = null;
        _delayCount = 0;
        _delayAt = 0;
        _newest = -1;
        _concealedInARow = 0;
    }

    /// <summary>The offset the delays ask for.</summary>
    private double Wanted()
    {
        if (_delayCount < FewDelays)
        {
            return (_delayCount == 0 ? 0 : Low()) + _depth;
        }
        var sorted = _delays.AsSpan(0, _delayCount).ToArray();
        Array.Sort(sorted);
        double low = sorted[0];
        double high = sorted[(int)Math.Ceiling(0.97 * (sorted.Length - 1))];
        // After a recent loss, one frame more, so the next packet is there to rebuild a lost one from.
        double recovery = _slots - _lastLossSlot < Window ? FrameMs : 0;
        return low + Math.Clamp(high - low + Margin + recovery, MinDepthMs, MaxDepthMs);
    }

    private double Low()
    {
        double low = double.MaxValue;
        for (int i = 0; i < _delayCount; i++)
        {
            low = Math.Min(low, _delays[i]);
        }
        return low;
    }

    /// <summary>The sequence number and timestamp unwrapped against the newest seen, so they count on past 16 and 32 bits.</summary>
    private long Extend(ushort sequence, uint timestamp, out long extendedTimestamp)
    {
        if (_newest < 0)
        {
            _newest = _next ?? sequence;
            _newestTimestamp = _next is null ? timestamp : _nextTimestamp;
        }
        long extended = _newest + (short)(sequence - (ushort)_newest);
        extendedTimestamp = _newestTimestamp + (int)(timestamp - (uint)_newestTimestamp);
        if (extended > _newest)
        {
            _newest = extended;
            _newestTimestamp = extendedTimestamp;
        }
        return extended;
    }
}
