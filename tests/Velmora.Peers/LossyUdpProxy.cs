/*
 * Relays datagrams with three background threads. Upstream takes the client's from _front,
 * remembers the sender and forwards them through _back; Downstream takes the server's answers from
 * _back, lets the link decide their fate and queues the survivors by due time; Deliver sends each
 * from _front once it is due. The queue _due is also the lock and the signal between Downstream,
 * Deliver and Dispose.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Velmora.Peers;

/// <summary>
/// A UDP proxy on loopback between one client and a server. What the client sends goes on at once;
/// what the server sends back passes a <see cref="LossyLink"/> (loss, duplicates, reordering) and is
/// then delayed by <see cref="DelayMs"/> plus a seeded random share of <see cref="JitterMs"/>, so
/// late datagrams also overtake each other.
/// </summary>
public sealed class LossyUdpProxy : IDisposable
{
    private readonly Socket _front = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    private readonly Socket _back = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    private readonly LossyLink _link;
    private readonly Random _random;
    private readonly PriorityQueue<byte[], double> _due = new();
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly Thread[] _threads;
    private EndPoint? _client;
    private volatile bool _stopping;

    public LossyUdpProxy(IPEndPoint server, LossyLink link, int seed = 1)
    {
        _link = link;
        _random = new Random(seed);
        _front.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        _back.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        // Connecting fixes the server as the peer: Send needs no address, and datagrams from
        // elsewhere are not received.
        _back.Connect(server);
        _threads = [new Thread(Upstream), new Thread(Downstream), new Thread(Deliver)];
        foreach (var thread in _threads)
        {
            thread.IsBackground = true;
            thread.Start();
        }
    }

    /// <summary>Where the client sends.</summary>
    public IPEndPoint LocalEndPoint => (IPEndPoint)_front.LocalEndPoint!;

    public double DelayMs { get; set; }

    public double JitterMs { get; set; }

    public void Dispose()
    {
        // Set before the sockets close: closing them breaks the blocking receives with an
        // exception, and the loops return on it only when this flag is already true.
        _stopping = true;
        _front.Dispose();
        _back.Dispose();
        lock (_due)
        {
            Monitor.PulseAll(_due);
        }
        foreach (var thread in _threads)
        {
            thread.Join();
        }
    }

    private void Upstream()
    {
        var buffer = new byte[65536];
        while (!_stopping)
        {
            EndPoint from = new IPEndPoint(IPAddress.Any, 0);
            try
            {
                int length = _front.ReceiveFrom(buffer, ref from);
                // Replaced on each datagram, so answers go to whoever sent last.
                _client = from;
                _back.Send(buffer.AsSpan(0, length));
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                if (_stopping)
                {
                    return;
                }
            }
        }
    }

    private void Downstream()
    {
        var buffer = new byte[65536];
        while (!_stopping)
        {
            int length;
            try
            {
                length = _back.Receive(buffer);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                if (_stopping)
                {
                    return;
                }
                // An error while running, such as an unreachable server port reported on this
                // socket, only skips to the next receive.
                continue;
            }
            lock (_due)
            {
                foreach (var datagram in _link.Pass(buffer.AsSpan(0, length)))
                {
                    // With DelayMs 50 and JitterMs 20, a datagram queued at 100 ms that draws 0.9
                    // is due at 168; one queued at 105 that draws 0.1 is due at 157 and overtakes
                    // it.
                    _due.Enqueue(datagram, _clock.Elapsed.TotalMilliseconds + DelayMs + _random.NextDouble() * JitterMs);
                }
                Monitor.PulseAll(_due);
            }
        }
    }

    private void Deliver()
    {
        while (true)
        {
            byte[] datagram;
            lock (_due)
            {
                while (!_stopping && !DueNow())
                {
                    // Wait gives up the lock so Downstream can enqueue. The 1 ms limit is needed
                    // because nothing pulses when a due time merely arrives.
                    Monitor.Wait(_due, 1);
                }
                if (_stopping)
                {
                    return;
                }
                datagram = _due.Dequeue();
            }
            // Sent outside the lock, so a send does not hold up Downstream.
            try
            {
                _front.SendTo(datagram, _client!);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                // The client went away; its datagrams are lost.
            }
        }
    }

    /// <summary>
    /// Call with _due locked. Until a client has sent something there is no address to answer, so
    /// due datagrams stay queued.
    /// </summary>
    private bool DueNow() => _due.TryPeek(out _, out double at) && at <= _clock.Elapsed.TotalMilliseconds && _client is not null;
}
