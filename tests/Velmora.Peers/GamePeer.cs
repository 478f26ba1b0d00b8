namespace Velmora.Peers;

/// <summary>
/// A loopback game server for tests: records what its clients send and, by its mode, echoes
/// frames (optionally after a delay) or drops them; it can push frames or raw bytes to every
/// client and cut their connections.
/// </summary>
public abstract class GamePeer : IDisposable
{
    private readonly object _sync = new();
    private readonly List<PeerFrame> _received = [];
    private readonly List<byte> _receivedBytes = [];
    private int _accepted;

    public abstract int Port { get; }

    public PeerMode Mode { get; set; } = PeerMode.Echo;

    /// <summary>Whether received frames and bytes are kept; a long benchmark run turns it off.</summary>
    public bool Record { get; set; } = true;

    /// <summary>How long the peer waits before echoing a frame.</summary>
    public TimeSpan EchoDelay { get; set; }

    /// <summary>Number of client connections (or KCP conversations) made so far.</summary>
    public int Accepted => Volatile.Read(ref _accepted);

    public PeerFrame[] Received
    {
        get
        {
            lock (_sync)
            {
                return [.. _received];
            }
        }
    }

    public byte[] ReceivedBytes
    {
        get
        {
            lock (_sync)
            {
                return [.. _receivedBytes];
            }
        }
    }

    public void Push(ushort module, ushort cmd, byte[] body) => PushRaw(PeerFrame.Encode(module, cmd, body));

    /// <summary>Sends the bytes as they are to every client.</summary>
    public abstract void PushRaw(byte[] bytes);

    /// <summary>Closes every client connection.</summary>
    public abstract void Cut();

    /// <summary>Forgets the frames and bytes received so far.</summary>
    public void ClearReceived()
    {
        lock (_sync)
        {
            _received.Clear();
            _receivedBytes.Clear();
        }
    }

    public bool WaitForFrames(int count, TimeSpan timeout) => SpinWait.SpinUntil(() => FrameCount >= count, timeout);

    public bool WaitForBytes(int count, TimeSpan timeout) => SpinWait.SpinUntil(() => ReceivedBytes.Length >= count, timeout);

    public bool WaitForClients(int count, TimeSpan timeout) => SpinWait.SpinUntil(() => Accepted >= count, timeout);

    public abstract void Dispose();

    public int FrameCount
    {
        get
        {
            lock (_sync)
            {
                return _received.Count;
            }
        }
    }

    protected void CountClient() => Interlocked.Increment(ref _accepted);

    /// <summary>Records what one client sent and returns the bytes to send back.</summary>
    private protected List<byte[]> Handle(FrameStream stream, ReadOnlySpan<byte> bytes)
    {
        var replies = new List<byte[]>();
        if (Mode == PeerMode.Raw)
        {
            if (!Record)
            {
                return replies;
            }
            lock (_sync)
            {
                _receivedBytes.AddRange(bytes.ToArray());
            }
            return replies;
        }
        var frames = stream.Append(bytes);
        if (Record)
        {
            lock (_sync)
            {
                _received.AddRange(frames);
            }
        }
        if (Mode == PeerMode.Echo)
        {
            replies.AddRange(frames.Select(f => f.Encode()));
        }
        return replies;
    }
}
