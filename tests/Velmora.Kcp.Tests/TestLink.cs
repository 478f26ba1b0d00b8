namespace Velmora.Kcp.Tests;

/// <summary>How the simulated path mistreats datagrams, in each direction.</summary>
/// <param name="DropRate">Chance that a datagram is lost.</param>
/// <param name="DropEvery">If above 0, every n-th datagram in each direction is also lost.</param>
/// <param name="DuplicateRate">Chance that a datagram is delivered twice.</param>
/// <param name="MaxJitterMs">Extra random delay per copy; more than the step reorders datagrams.</param>
public sealed record LinkConditions(double DropRate = 0, int DropEvery = 0, double DuplicateRate = 0, int MaxJitterMs = 0);

/// <summary>
/// Two sessions with this system's settings joined by an in-memory path, driven by a virtual
/// millisecond clock. Deterministic for a given seed. Session A sends, session B receives.
/// </summary>
internal sealed class TestLink
{
    private const uint StepMs = 10;
    private const uint BaseDelayMs = 20;

    private readonly Random _random;
    private readonly LinkConditions _conditions;
    private readonly List<(uint DeliverAt, bool ToB, byte[] Data)> _inFlight = [];
    private readonly int[] _sentCount = new int[2];

    public TestLink(int seed, LinkConditions conditions, uint startClock = 1000, uint startSequence = 0)
    {
        _random = new Random(seed);
        _conditions = conditions;
        Now = startClock;
        A = Create(toB: true);
        B = Create(toB: false);
        A.StartSequencesAt(startSequence);
        B.StartSequencesAt(startSequence);
    }

    public KcpSession A { get; }

    public KcpSession B { get; }

    public uint Now { get; private set; }

    public int LargestDatagram { get; private set; }

    /// <summary>Window probes A has sent so far, lost or not.</summary>
    public int ProbesFromA { get; private set; }

    /// <summary>Whether B takes messages out of its queue; when false its window fills up.</summary>
    public bool Reading { get; set; } = true;

    public List<byte[]> Delivered { get; } = [];

    public void SendAll(IEnumerable<byte[]> messages)
    {
        foreach (var message in messages)
        {
            Assert.Equal(message.Length, A.Send(message));
        }
    }

    public void Step()
    {
        Now += StepMs;
        var due = _inFlight.Where(d => (int)(Now - d.DeliverAt) >= 0).ToList();
        _inFlight.RemoveAll(d => (int)(Now - d.DeliverAt) >= 0);
        foreach (var (_, toB, data) in due)
        {
            Assert.Equal(0, (toB ? B : A).Input(data));
        }

        if (Reading)
        {
            var buffer = new byte[1 << 16];
            int length;
            while ((length = B.Receive(buffer)) >= 0)
            {
                Delivered.Add(buffer[..length]);
            }
        }

        A.Update(Now);
        B.Update(Now);
    }

    /// <summary>Steps until B has <paramref name="count"/> messages and A has nothing left to send, or the step budget runs out.</summary>
    public bool RunUntilDelivered(int count, int maxSteps = 200_000)
    {
        for (int i = 0; i < maxSteps; i++)
        {
            if (Delivered.Count >= count && A.WaitSnd == 0)
            {
                return true;
            }

            Step();
        }

        return false;
    }

    private KcpSession Create(bool toB)
    {
        var session = new KcpSession(0, datagram => Carry(toB, datagram.ToArray()));
        session.SetNoDelay(0, 30, 2, 1);
        session.SetMtu(512);
        return session;
    }

    private void Carry(bool toB, byte[] data)
    {
        LargestDatagram = Math.Max(LargestDatagram, data.Length);
        if (toB)
        {
            ProbesFromA += WireSegment.ParseAll(data).Count(s => s.Cmd == WireSegment.WindowAsk);
        }

        int sent = ++_sentCount[toB ? 0 : 1];
        bool dropped = _random.NextDouble() < _conditions.DropRate
            || (_conditions.DropEvery > 0 && sent % _conditions.DropEvery == 0);
        if (dropped)
        {
            return;
        }

        int copies = _random.NextDouble() < _conditions.DuplicateRate ? 2 : 1;
        for (int i = 0; i < copies; i++)
        {
            uint delay = BaseDelayMs + (uint)_random.Next(0, _conditions.MaxJitterMs + 1);
            _inFlight.Add((Now + delay, toB, data));
        }
    }
}
