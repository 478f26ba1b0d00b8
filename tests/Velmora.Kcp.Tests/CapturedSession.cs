namespace Velmora.Kcp.Tests;

/// <summary>A session with this system's settings whose outgoing datagrams are kept for inspection.</summary>
internal sealed class CapturedSession
{
    private readonly List<byte[]> _datagrams = [];

    public CapturedSession(int noDelay = 0, int nc = 1)
    {
        Session = new KcpSession(0, datagram => _datagrams.Add(datagram.ToArray()));
        Session.SetNoDelay(noDelay, 30, 2, nc);
        Session.SetMtu(512);
    }

    public KcpSession Session { get; }

    /// <summary>Datagrams sent since the last take, then forgets them.</summary>
    public List<byte[]> TakeDatagrams()
    {
        var taken = _datagrams.ToList();
        _datagrams.Clear();
        return taken;
    }

    /// <summary>Segments sent since the last take, in order, then forgets them.</summary>
    public List<WireSegment> TakeSegments() => TakeDatagrams().SelectMany(WireSegment.ParseAll).ToList();

    public int Input(params WireSegment[] segments) => Session.Input(WireSegment.Concat(segments));

    /// <summary>Reads the next whole message, or null when none is ready.</summary>
    public byte[]? ReceiveMessage()
    {
        int size = Session.PeekSize();
        if (size < 0)
        {
            return null;
        }

        var buffer = new byte[size];
        Assert.Equal(size, Session.Receive(buffer));
        return buffer;
    }
}
