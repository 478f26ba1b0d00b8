using Velmora.Kcp;

namespace Velmora.Bench.Net;

/// <summary>
/// Two of our KCP sessions (A and B) on a simulated link: a 20 ms one-way delay, seeded drops in
/// both directions, and a clock moved in 10 ms steps. bench/kcp-go/main.go builds the very same
/// link around the Go library, step for step, so both see the same drops and the same clock.
/// </summary>
internal sealed class SimulatedKcpLink
{
    private const uint StepMs = 10;
    private const uint DelayMs = 20;
    private const int MaxSteps = 1_000_000;
    private const int Messages = 128;
    private const int MessageSize = 8000;
    private const int RoundTrips = 1000;
    private const int RoundTripSize = 100;

    private readonly ulong _threshold;
    private readonly SplitMix64[] _drops;
    private readonly List<(uint DeliverAt, bool ToB, byte[] Data)> _inFlight = [];
    private readonly byte[] _buffer = new byte[1 << 16];
    private readonly KcpSession _a;
    private readonly KcpSession _b;
    private uint _now;

    public SimulatedKcpLink(int lossPercent, ulong seed)
    {
        _threshold = (1UL << 53) / 100 * (ulong)lossPercent;
        _drops = [new SplitMix64(seed * 2), new SplitMix64(seed * 2 + 1)];
        _a = Create(toB: true);
        _b = Create(toB: false);
    }

    /// <summary>Queues 128 messages of 8,000 bytes on A; returns the simulated ms until B has them all, or −1.</summary>
    public long Goodput()
    {
        var body = new byte[MessageSize];
        for (int i = 0; i < Messages; i++)
        {
            _a.Send(body);
        }

        UpdateBoth();
        int received = 0;
        for (int i = 0; i < MaxSteps; i++)
        {
            Step();
            ReceiveAll(_b, message =>
            {
                if (message.Length == MessageSize)
                {
                    received++;
                }
            });
            if (received == Messages)
            {
                return _now;
            }

            UpdateBoth();
        }

        return -1;
    }

    /// <summary>1,000 round trips of 100 bytes, one after the other, B echoing; each one's simulated ms, or null.</summary>
    public List<int>? RoundTripTimes()
    {
        var ping = new byte[RoundTripSize];
        _a.Send(ping);
        uint sentAt = _now;
        UpdateBoth();
        var times = new List<int>(RoundTrips);
        for (int i = 0; i < MaxSteps; i++)
        {
            Step();
            ReceiveAll(_b, message => _b.Send(message));
            ReceiveAll(_a, _ =>
            {
                times.Add((int)(_now - sentAt));
                if (times.Count < RoundTrips)
                {
                    _a.Send(ping);
                    sentAt = _now;
                }
            });
            if (times.Count == RoundTrips)
            {
                return times;
            }

            UpdateBoth();
        }

        return null;
    }

    private KcpSession Create(bool toB)
    {
        var session = new KcpSession(0, datagram => Carry(toB, datagram));
        session.SetNoDelay(0, 30, 2, 1);
        session.SetMtu(512);
        session.SetWindowSize(32, 128);
        return session;
    }

    private void Carry(bool toB, ReadOnlySpan<byte> datagram)
    {
        if (_drops[toB ? 0 : 1].Next() >> 11 < _threshold)
        {
            return;
        }

        _inFlight.Add((_now + DelayMs, toB, datagram.ToArray()));
    }

    // Advances the clock one step and hands over every datagram that has arrived, in sending order.
    private void Step()
    {
        _now += StepMs;
        int due = 0;
        while (due < _inFlight.Count && (int)(_now - _inFlight[due].DeliverAt) >= 0)
        {
            due++;
        }

        var arrived = _inFlight.GetRange(0, due);
        _inFlight.RemoveRange(0, due);
        foreach (var (_, toB, data) in arrived)
        {
            (toB ? _b : _a).Input(data);
        }
    }

    private void UpdateBoth()
    {
        _a.Update(_now);
        _b.Update(_now);
    }

    private void ReceiveAll(KcpSession session, Action<byte[]> each)
    {
        int length;
        while ((length = session.Receive(_buffer)) >= 0)
        {
            each(_buffer[..length]);
        }
    }

    /// <summary>The drop generator, one per direction: state starts at seed·2 (A to B) or seed·2+1 (B to A).</summary>
    private sealed class SplitMix64(ulong state)
    {
        public ulong Next()
        {
            state += 0x9E3779B97F4A7C15;
            ulong z = state;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EB;
            return z ^ (z >> 31);
        }
    }
}
