namespace Velmora.Peers;

/// <summary>
/// Decides the fate of each datagram on the peer's side of a KCP link: dropped, duplicated, or held
/// back and sent after the next one. Seeded, so a run is repeatable.
/// </summary>
public sealed class LossyLink(int seed = 1)
{
    private readonly Random _random = new(seed);
    private byte[]? _held;

    /// <summary>Share of datagrams lost, 0 to 1.</summary>
    public double Loss { get; set; }

    /// <summary>Share of datagrams delivered twice.</summary>
    public double Duplicate { get; set; }

    /// <summary>Share of datagrams delivered after the one that follows them.</summary>
    public double Reorder { get; set; }

    /// <summary>The datagrams to deliver now, in order, for one datagram offered.</summary>
    public List<byte[]> Pass(ReadOnlySpan<byte> datagram)
    {
        var now = new List<byte[]>();
        if (_random.NextDouble() < Loss)
        {
            return now;
        }
        var copy = datagram.ToArray();
        if (_held is null && _random.NextDouble() < Reorder)
        {
            _held = copy;
            return now;
        }
        now.Add(copy);
        if (_random.NextDouble() < Duplicate)
        {
            now.Add(copy);
        }
        if (_held is not null)
        {
            now.Add(_held);
            _held = null;
        }
        return now;
    }

    /// <summary>A datagram held back with nothing after it, released so it is late rather than lost.</summary>
    public byte[]? Release()
    {
        var held = _held;
        _held = null;
        return held;
    }
}
