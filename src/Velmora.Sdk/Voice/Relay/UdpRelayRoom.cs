/*
 * Keeps one member in a voice channel through a relay over a single UDP socket, used by the
 * callers' threads, a receiving thread and two timers. Join starts a timer that sends the same
 * join datagram until Handle, on the receiving thread, gets the matching answer and raises Joined
 * or JoinFailed. The request number ties these together: it goes up at every join, leave and
 * failure, so timers and answers of an earlier attempt find a different number and do nothing. The
 * request number, the joined flag and the retry timer change only under the lock, while the
 * sending methods read the flag without it.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using Velmora.Sdk.Voice.Codec;

namespace Velmora.Sdk.Voice.Relay;

/// <summary>
/// A room reached through a <see cref="VoiceRelay"/>. The socket is connected to the relay, so only
/// the relay's datagrams arrive. A join is sent again until the relay answers, and fails after
/// <see cref="JoinAttempts"/> silent tries. A joined member with nothing to send says it is there
/// every <see cref="KeepAliveInterval"/>, so the relay does not drop it. Reports come from the
/// receiving thread.
/// </summary>
public sealed class UdpRelayRoom : IVoiceRoom
{
    /// <summary>
    /// The first try goes out at once, the tenth 1.8 s later, and the next tick gives up about 2 s
    /// after Join.
    /// </summary>
    public const int JoinAttempts = 10;
    public static readonly TimeSpan JoinRetry = TimeSpan.FromMilliseconds(200);
    public static readonly TimeSpan KeepAliveInterval = TimeSpan.FromSeconds(5);

    private readonly Socket _socket;
    private readonly Thread _thread;
    private readonly Lock _lock = new();
    private uint _request;
    private bool _joined;
    private volatile bool _stopping;
    private Timer? _retry;
    private readonly Timer _keepAlive;
    private long _lastSent;

    public UdpRelayRoom(IPEndPoint relay)
    {
        _socket = new Socket(relay.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
        _socket.Connect(relay);
        _thread = new Thread(Run) { IsBackground = true, Name = "Voice room" };
        _thread.Start();
        _keepAlive = new Timer(_ => KeepAlive(), null, KeepAliveInterval, KeepAliveInterval);
    }

    public event Action<uint>? Joined;

    public event Action<int>? JoinFailed;

    public event Action<uint, int, byte[]>? DataReceived;

    public event Action<uint, VoicePacket>? AudioReceived;

    /// <summary>Reads a "host:port" setting; null when it is not one.</summary>
    public static IPEndPoint? ParseAddress(string? setting)
    {
        if (string.IsNullOrWhiteSpace(setting) || !IPEndPoint.TryParse(setting.Trim(), out var endpoint) || endpoint.Port == 0)
        {
            // Host names end up here: "localhost:5000" splits at its last colon, and the first
            // address the name resolves to is taken. The lookup blocks the caller.
            if (setting is not null && setting.LastIndexOf(':') is var colon and > 0
                && int.TryParse(setting[(colon + 1)..], out int port) && port is > 0 and < 65536)
            {
                var addresses = TryResolve(setting[..colon]);
                return addresses.Length > 0 ? new IPEndPoint(addresses[0], port) : null;
            }
            return null;
        }
        return endpoint;
    }

    public void Join(string channel, string key, uint uid)
    {
        byte[] packet;
        int attempts = 0;
        lock (_lock)
        {
            _joined = false;
            uint request = ++_request;
            packet = RelayPacket.MakeJoin(request, uid, channel, key);
            // Disposing a timer does not wait for a callback already running, so the callback
            // compares request numbers as well.
            _retry?.Dispose();
            _retry = new Timer(_ =>
            {
                lock (_lock)
                {
                    if (_joined || request != _request || _stopping)
                    {
                        return;
                    }
                    if (++attempts > JoinAttempts)
                    {
                        // An answer that comes after giving up no longer matches and is ignored.
                        _request++;
                        _retry?.Dispose();
                        JoinFailed?.Invoke(VoiceError.TimedOut);
                        return;
                    }
                }
                Send(packet);
            }, null, TimeSpan.Zero, JoinRetry);
        }
    }

    public void Leave()
    {
        lock (_lock)
        {
            // Counted up even when not joined, so leaving also cancels a join still waiting for
            // its answer.
            _request++;
            _retry?.Dispose();
            if (!_joined)
            {
                return;
            }
            _joined = false;
        }
        Send([RelayPacket.Leave]);
    }

    public int SendData(int streamId, ReadOnlySpan<byte> payload)
    {
        if (!_joined)
        {
            return VoiceError.NotInChannel;
        }
        // Ok means that the socket took the datagram, not that it arrived.
        return Send(RelayPacket.MakeData(streamId, payload)) ? VoiceError.Ok : VoiceError.Failed;
    }

    public void SendAudio(VoicePacket packet)
    {
        if (_joined)
        {
            Send(RelayPacket.MakeVoice(packet));
        }
    }

    /// <summary>
    /// Leave comes first because it needs the open socket. A handler on the receiving thread must
    /// not call this, as the thread would wait for itself.
    /// </summary>
    public void Dispose()
    {
        Leave();
        _stopping = true;
        _keepAlive.Dispose();
        _socket.Dispose();
        _thread.Join();
    }

    private static IPAddress[] TryResolve(string host)
    {
        try
        {
            return Dns.GetHostAddresses(host);
        }
        catch (SocketException)
        {
            return [];
        }
    }

    private void KeepAlive()
    {
        // Checked only once per interval, so a send just after one tick can be followed by nearly
        // 10 s of silence.
        if (_joined && Environment.TickCount64 - Interlocked.Read(ref _lastSent) >= KeepAliveInterval.TotalMilliseconds)
        {
            Send([RelayPacket.KeepAlive]);
        }
    }

    private bool Send(byte[] packet)
    {
        try
        {
            // Noted before sending, so a failed send also puts off the next keep-alive.
            Interlocked.Exchange(ref _lastSent, Environment.TickCount64);
            _socket.Send(packet);
            return true;
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            return false;
        }
    }

    // The socket is connected to the relay: only the relay's datagrams arrive.
    private void Run() => DatagramLoop.Run(_socket, 65536, () => _stopping, (packet, _) => Handle(packet));

    private void Handle(ReadOnlySpan<byte> packet)
    {
        switch (packet[0])
        {
            case RelayPacket.Joined or RelayPacket.Refused when packet.Length == 9:
                uint request = BinaryPrimitives.ReadUInt32LittleEndian(packet[1..]);
                uint value = BinaryPrimitives.ReadUInt32LittleEndian(packet[5..]);
                bool joined = packet[0] == RelayPacket.Joined;
                lock (_lock)
                {
                    // A join sent several times may be answered several times; only the first
                    // answer to the current request counts.
                    if (request != _request || _joined)
                    {
                        return;
                    }
                    _joined = joined;
                    if (!joined)
                    {
                        // After a refusal the joined flag stays false, so only the new number
                        // keeps a repeated refusal from being reported again.
                        _request++;
                    }
                    _retry?.Dispose();
                }
                if (joined)
                {
                    Joined?.Invoke(value);
                }
                else
                {
                    // The same four bytes hold a signed reason here: 0xFFFFFFFF becomes -1.
                    JoinFailed?.Invoke(unchecked((int)value));
                }
                break;
            // Kind, sender id and stream id take 1 + 4 + 4 = 9 bytes, so an empty payload is let
            // through.
            case RelayPacket.Data when packet.Length >= 9 && _joined:
                DataReceived?.Invoke(BinaryPrimitives.ReadUInt32LittleEndian(packet[1..]),
                    BinaryPrimitives.ReadInt32LittleEndian(packet[5..]), packet[9..].ToArray());
                break;
            // The header with the sender id is 7 + 4 = 11 bytes, so a frame needs at least one
            // Opus byte.
            case RelayPacket.Voice when packet.Length > RelayPacket.VoiceHeader + 4 && _joined:
                AudioReceived?.Invoke(BinaryPrimitives.ReadUInt32LittleEndian(packet[1..]), RelayPacket.ReadVoice(packet[5..]));
                break;
        }
    }
}
