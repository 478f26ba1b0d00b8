/*
 * Plays the game server over KCP with a single background thread that owns the conversations. Each
 * pass of Loop reads waiting datagrams through Inbound into their sessions, runs queued commands,
 * then updates the sessions, hands received messages to Handle and sends the echoes that are due.
 * What a session emits goes through Outbound before reaching the socket. Other threads never touch
 * a session directly: PushRaw and Cut queue an action for the loop instead.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Velmora.Kcp;

namespace Velmora.Peers;

/// <summary>
/// The game server over KCP on UDP 127.0.0.1 and an ephemeral port: one conversation per client
/// address, configured as the client's (conversation 0, normal mode, 30 ms updates, fast resend
/// after 2, no congestion window, MTU 512). Its datagrams in both directions pass a lossy link.
/// </summary>
public sealed class KcpGamePeer : GamePeer
{
    private readonly Socket _socket = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    /// <summary>
    /// Used only on the loop thread, and therefore without a lock; new code on other threads should
    /// go through _commands.
    /// </summary>
    private readonly Dictionary<EndPoint, Conversation> _conversations = [];
    private readonly ConcurrentQueue<Action> _commands = new();
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly Thread _thread;
    private volatile bool _stopped;

    public KcpGamePeer(int seed = 1)
    {
        Inbound = new LossyLink(seed);
        Outbound = new LossyLink(seed + 1);
        // The socket must be bound before the thread starts receiving, and Port reads the number
        // assigned here.
        _socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        _thread = new Thread(Loop) { IsBackground = true, Name = "KCP peer" };
        _thread.Start();
    }

    public override int Port => ((IPEndPoint)_socket.LocalEndPoint!).Port;

    /// <summary>The link from the clients to the peer.</summary>
    public LossyLink Inbound { get; }

    /// <summary>The link from the peer to the clients.</summary>
    public LossyLink Outbound { get; }

    /// <summary>
    /// Returns before anything is sent. The array is captured, not copied, so the caller must leave
    /// it unchanged.
    /// </summary>
    public override void PushRaw(byte[] bytes) => _commands.Enqueue(() =>
    {
        foreach (var conversation in _conversations.Values)
        {
            conversation.Session.Send(bytes);
        }
    });

    /// <summary>
    /// Forgets every conversation and ignores its client from then on. Returns once the peer's loop
    /// has done it, so a client that connects afterwards is never cut with the old ones.
    /// </summary>
    public override void Cut()
    {
        using var done = new ManualResetEventSlim();
        _commands.Enqueue(() =>
        {
            foreach (var conversation in _conversations.Values)
            {
                // The entry stays in the dictionary, so later datagrams from this address find it
                // and are dropped; removing it would let them open a fresh conversation.
                conversation.Cut = true;
            }
            done.Set();
        });
        done.Wait(TimeSpan.FromSeconds(20));
    }

    public override void Dispose()
    {
        // The loop uses the socket until it ends, so the order is stop, join, then dispose.
        _stopped = true;
        _thread.Join();
        _socket.Dispose();
    }

    private uint Now => (uint)_clock.ElapsedMilliseconds;

    private void Loop()
    {
        var datagram = new byte[65_536];
        var message = new byte[65_536];
        while (!_stopped)
        {
            // Waits at most 1000 microseconds, so commands, KCP timers and delayed echoes are
            // served about every millisecond even without traffic.
            if (_socket.Poll(1000, SelectMode.SelectRead))
            {
                while (_socket.Available > 0)
                {
                    EndPoint from = new IPEndPoint(IPAddress.Any, 0);
                    int size;
                    try
                    {
                        size = _socket.ReceiveFrom(datagram, ref from);
                    }
                    catch (SocketException)
                    {
                        continue;
                    }
                    // Runs before the link decides what gets through, so a client is counted even
                    // if its first datagram is lost.
                    var conversation = Find(from);
                    if (conversation.Cut)
                    {
                        continue;
                    }
                    foreach (var passed in Inbound.Pass(datagram.AsSpan(0, size)))
                    {
                        conversation.Session.Input(passed);
                    }
                }
            }
            while (_commands.TryDequeue(out var command))
            {
                command();
            }
            // One reading serves the whole pass, so session updates and echo times agree.
            uint now = Now;
            foreach (var conversation in _conversations.Values.Where(c => !c.Cut))
            {
                conversation.Session.Update(now);
                int size;
                // A negative result means no complete message is waiting; zero is a valid size and
                // keeps the loop going.
                while ((size = conversation.Session.Receive(message)) >= 0)
                {
                    // Echoes are queued with a due time, as sleeping here would stall every
                    // client. At 1000 ms with a delay of 50 they fall due at 1050.
                    conversation.Delayed.AddRange(Handle(conversation.Frames, message.AsSpan(0, size))
                        .Select(reply => (now + (uint)EchoDelay.TotalMilliseconds, reply)));
                }
                // The signed difference survives the wrap of the 32-bit clock: at 4294967290 a
                // reply due at 5 gives -11, so it waits. Only the head is tested, which keeps
                // replies in order.
                while (conversation.Delayed.Count > 0 && (int)(now - conversation.Delayed[0].Due) >= 0)
                {
                    conversation.Session.Send(conversation.Delayed[0].Bytes);
                    conversation.Delayed.RemoveAt(0);
                }
                if (Outbound.Release() is { } late)
                {
                    SendDatagram(conversation.Address, late);
                }
            }
        }
    }

    private Conversation Find(EndPoint address)
    {
        if (!_conversations.TryGetValue(address, out var conversation))
        {
            // The session calls this for each datagram it wants sent; the link may let none or
            // several through.
            var session = new KcpSession(0, datagram =>
            {
                foreach (var passed in Outbound.Pass(datagram))
                {
                    SendDatagram(address, passed);
                }
            });
            session.SetNoDelay(0, 30, 2, 1);
            session.SetMtu(512);
            conversation = new Conversation(address, session);
            _conversations[address] = conversation;
            CountClient();
        }
        return conversation;
    }

    private void SendDatagram(EndPoint address, byte[] bytes)
    {
        try
        {
            _socket.SendTo(bytes, address);
        }
        catch (SocketException)
        {
            // The client's port is closed; KCP gives up on its own.
        }
    }

    private sealed class Conversation(EndPoint address, KcpSession session)
    {
        public EndPoint Address { get; } = address;

        public KcpSession Session { get; } = session;

        /// <summary>
        /// Kept per client, so halves of frames from different clients never mix.
        /// </summary>
        public FrameStream Frames { get; } = new();

        public List<(uint Due, byte[] Bytes)> Delayed { get; } = [];

        public bool Cut { get; set; }
    }
}
