using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;

namespace Velmora.Sdk.Voice.Relay;

/// <summary>
/// The voice relay: one UDP socket that members of any number of channels join; it passes each
/// member's data-stream messages and voice frames to the other members of its channel, stamped with
/// the sender's id. Members are known by their address, so a datagram cannot speak for another
/// member. Started with a channel key, it admits only joins that present that key. A member heard
/// from for no <see cref="MemberTimeout"/> is dropped; a join with a uid in use, from another
/// address, takes the place of that member (a client that restarted); a channel admits at most
/// <see cref="MaxMembers"/>, and refuses the next join with <see cref="VoiceError.ChannelFull"/>.
/// </summary>
public sealed class VoiceRelay : IDisposable
{
    public const int DefaultMaxMembers = 64;
    public static readonly TimeSpan DefaultMemberTimeout = TimeSpan.FromSeconds(20);

    private readonly Socket _socket;
    private readonly Timer _sweep;
    private readonly byte[]? _key;
    private readonly Dictionary<EndPoint, Member> _members = [];
    private readonly Dictionary<string, Dictionary<uint, EndPoint>> _channels = [];
    private readonly Thread _thread;
    private uint _lastUid;
    private volatile bool _stopping;

    /// <param name="endpoint">Where to listen; port 0 picks a free one.</param>
    /// <param name="key">The channel key members must present; null or empty admits everyone.</param>
    /// <param name="maxMembers">Members one channel admits.</param>
    /// <param name="memberTimeout">Silence after which a member is dropped; <see cref="DefaultMemberTimeout"/> when null.</param>
    public VoiceRelay(IPEndPoint endpoint, string? key = null, int maxMembers = DefaultMaxMembers, TimeSpan? memberTimeout = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxMembers, 1);
        MaxMembers = maxMembers;
        MemberTimeout = memberTimeout ?? DefaultMemberTimeout;
        _socket = new Socket(endpoint.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
        _socket.Bind(endpoint);
        _key = string.IsNullOrEmpty(key) ? null : Encoding.UTF8.GetBytes(key);
        LocalEndPoint = (IPEndPoint)_socket.LocalEndPoint!;
        _thread = new Thread(Run) { IsBackground = true, Name = "Voice relay" };
        _thread.Start();
        var every = MemberTimeout / 4;
        _sweep = new Timer(_ => Sweep(), null, every, every);
    }

    public IPEndPoint LocalEndPoint { get; }

    public int MaxMembers { get; }

    public TimeSpan MemberTimeout { get; }

    /// <summary>How many members are in all channels.</summary>
    public int MemberCount
    {
        get
        {
            lock (_members)
            {
                return _members.Count;
            }
        }
    }

    public void Dispose()
    {
        _stopping = true;
        _sweep.Dispose();
        _socket.Dispose();
        _thread.Join();
    }

    private void Run() => DatagramLoop.Run(_socket, 65536, () => _stopping, Handle);

    private void Handle(ReadOnlySpan<byte> packet, EndPoint from)
    {
        lock (_members)
        {
            if (_members.TryGetValue(from, out var known))
            {
                known.LastHeard = Environment.TickCount64;
            }
            switch (packet[0])
            {
                case RelayPacket.Join:
                    HandleJoin(packet, from);
                    break;
                case RelayPacket.Leave:
                    Remove(from);
                    break;
                case RelayPacket.Data when packet.Length >= 5:
                case RelayPacket.Voice when packet.Length > RelayPacket.VoiceHeader:
                    if (_members.TryGetValue(from, out var sender))
                    {
                        Forward(sender, RelayPacket.Stamp(packet, sender.Uid));
                    }
                    break;
            }
        }
    }

    private void HandleJoin(ReadOnlySpan<byte> packet, EndPoint from)
    {
        if (!RelayPacket.ReadJoin(packet, out uint request, out uint uid, out string channel, out var key))
        {
            return;
        }
        if (_members.TryGetValue(from, out var known) && known.Request == request && known.Channel == channel)
        {
            // The answer was lost and the member asks again.
            Send(RelayPacket.MakeAnswer(RelayPacket.Joined, request, known.Uid), from);
            return;
        }
        if (_key is not null && !CryptographicOperations.FixedTimeEquals(key, _key))
        {
            Send(RelayPacket.MakeAnswer(RelayPacket.Refused, request, unchecked((uint)VoiceError.InvalidChannelKey)), from);
            return;
        }
        Remove(from);
        if (uid != 0 && _channels.TryGetValue(channel, out var taken) && taken.TryGetValue(uid, out var stale))
        {
            // The same member from a new address: it restarted, and the old address is gone.
            Remove(stale);
        }
        if (!_channels.TryGetValue(channel, out var members))
        {
            members = [];
        }
        if (members.Count >= MaxMembers)
        {
            Send(RelayPacket.MakeAnswer(RelayPacket.Refused, request, unchecked((uint)VoiceError.ChannelFull)), from);
            return;
        }
        _channels[channel] = members;
        if (uid == 0)
        {
            do
            {
                uid = ++_lastUid;
            }
            while (uid == 0 || members.ContainsKey(uid));
        }
        members[uid] = from;
        _members[from] = new Member(channel, uid, request);
        Send(RelayPacket.MakeAnswer(RelayPacket.Joined, request, uid), from);
    }

    /// <summary>Drops the members that have been silent for longer than <see cref="MemberTimeout"/>.</summary>
    private void Sweep()
    {
        lock (_members)
        {
            long now = Environment.TickCount64;
            foreach (var (endpoint, member) in _members.ToArray())
            {
                if (now - member.LastHeard > MemberTimeout.TotalMilliseconds)
                {
                    Remove(endpoint);
                }
            }
        }
    }

    private void Remove(EndPoint from)
    {
        if (!_members.Remove(from, out var member))
        {
            return;
        }
        var members = _channels[member.Channel];
        members.Remove(member.Uid);
        if (members.Count == 0)
        {
            _channels.Remove(member.Channel);
        }
    }

    private void Forward(Member sender, byte[] stamped)
    {
        foreach (var (uid, endpoint) in _channels[sender.Channel])
        {
            if (uid != sender.Uid)
            {
                Send(stamped, endpoint);
            }
        }
    }

    private void Send(byte[] packet, EndPoint to)
    {
        try
        {
            _socket.SendTo(packet, to);
        }
        catch (SocketException)
        {
            // A member that went away; its datagrams are lost, the others go on.
        }
    }

    private sealed record Member(string Channel, uint Uid, uint Request)
    {
        public long LastHeard { get; set; } = Environment.TickCount64;
    }
}
