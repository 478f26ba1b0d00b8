using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Velmora.Sdk.Voice.Codec;

namespace Velmora.Sdk.Voice.Janus;

/// <summary>
/// A room on a Janus server: a channel is an AudioBridge room, joined as a plain-RTP participant
/// with Opus. The server mixes everyone else into one stream for each member, so what is heard
/// arrives as the voice of one sender, <see cref="MixUid"/>. The server measures no levels of
/// plain-RTP participants (see <see cref="RtpPacket"/>), so it says nothing of who in the mix is
/// talking; its talking events come only for members that join the same room over WebRTC, and
/// those are reported. A channel whose name is a whole number is the room of that id; any
/// other name is the room of an id made from the name's hash. The room is created on the first
/// join, with the channel key as its PIN. Data streams are not carried: the server has no plain-RTP
/// data path. Reports come from the session's and the socket's threads.
/// </summary>
public sealed class JanusRoom : IVoiceRoom
{
    /// <summary>The sender id under which the server's mix of the other members arrives.</summary>
    public const uint MixUid = 0;

    // The plugin's error codes that mean something here.
    private const int RoomExists = 486;
    private const int NotAllowed = 489;
    private const int IdExists = 490;

    /// <summary>The average −dBov below which the server judges a member talking.</summary>
    private const int TalkingLevel = VolumeMeter.SpeakingLevel;

    /// <summary>How often a member that has heard nothing yet asks the server to start its mix.</summary>
    private static readonly TimeSpan _primeInterval = TimeSpan.FromMilliseconds(250);

    /// <summary>A coded frame of silence: sent so the server starts sending.</summary>
    private static readonly Lazy<byte[]> _silentFrame = new(() =>
    {
        byte[] frame = [];
        new VoiceEncoder().Add(new short[VoiceEncoder.FrameSamples], packet => frame = packet.Payload);
        return frame;
    });

    private readonly Uri _server;
    private readonly Socket _socket;
    private readonly Thread _thread;
    private readonly Lock _lock = new();
    private readonly uint _ssrc = (uint)Random.Shared.NextInt64(uint.MaxValue);
    private readonly Timer _prime;
    private JanusSession? _session;
    private IPEndPoint? _media;
    private uint _joining;
    private uint _uid;
    private bool _pickedUid;
    private bool _joined;
    private bool _heard;
    private int _request;
    private ushort _sequence;
    private uint _timestamp;
    private long _pendingRoom;
    private string _pendingKey = "";
    private volatile bool _stopping;

    public JanusRoom(Uri server)
    {
        _server = server;
        var host = Dns.GetHostAddresses(server.DnsSafeHost).First(a => a.AddressFamily == AddressFamily.InterNetwork);
        _socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        _socket.Bind(new IPEndPoint(LocalAddressTowards(host), 0));
        _thread = new Thread(Run) { IsBackground = true, Name = "Voice room (Janus)" };
        _thread.Start();
        _prime = new Timer(_ => Prime(), null, _primeInterval, _primeInterval);
    }

    public event Action<uint>? Joined;

    public event Action<int>? JoinFailed;

    /// <summary>Never raised: data streams do not pass through the server.</summary>
    public event Action<uint, int, byte[]>? DataReceived
    {
        add { }
        remove { }
    }

    public event Action<uint, VoicePacket>? AudioReceived;

    public event Action<uint>? MemberJoined;

    public event Action<uint>? MemberLeft;

    public event Action<uint, int>? LevelReported;

    /// <summary>The AudioBridge room id of a channel name.</summary>
    public static long RoomId(string channel)
    {
        if (long.TryParse(channel, out long id) && id > 0)
        {
            return id;
        }
        // Below 2^48, so the id stays exact as a JSON number anywhere.
        byte[] hash = SHA256.HashData(Encoding.UTF8.GetBytes(channel));
        return (long)(BitConverter.ToUInt64(hash) >> 16) + 1;
    }

    public void Join(string channel, string key, uint uid)
    {
        int request;
        lock (_lock)
        {
            request = ++_request;
        }
        _ = JoinAsync(RoomId(channel), key, uid, request);
    }

    public void Leave()
    {
        JanusSession? session;
        lock (_lock)
        {
            _request++;
            session = _session;
            bool wasIn = _joined || _joining != 0;
            _joined = false;
            _joining = 0;
            _media = null;
            if (!wasIn)
            {
                return;
            }
        }
        _ = Send(session, new JsonObject { ["request"] = "leave" });
    }

    public int SendData(int streamId, ReadOnlySpan<byte> payload) => _joined ? VoiceError.Refused : VoiceError.NotInChannel;

    public void SendAudio(VoicePacket packet)
    {
        if (_joined)
        {
            SendRtp(packet.Payload);
        }
    }

    public void Mute(bool muted)
    {
        if (_joined)
        {
            _ = Send(_session, new JsonObject { ["request"] = "configure", ["muted"] = muted });
        }
    }

    public void Dispose()
    {
        _stopping = true;
        _prime.Dispose();
        lock (_lock)
        {
            _request++;
            _joined = false;
        }
        _session?.Dispose();
        _socket.Dispose();
        _thread.Join();
    }

    /// <summary>The address of this machine that packets to <paramref name="host"/> leave from (no packet is sent).</summary>
    private static IPAddress LocalAddressTowards(IPAddress host)
    {
        using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        probe.Connect(host, 9);
        return ((IPEndPoint)probe.LocalEndPoint!).Address;
    }

    private static async Task Send(JanusSession? session, JsonObject request)
    {
        if (session is null)
        {
            return;
        }
        try
        {
            await session.Request(request);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JanusException or ObjectDisposedException)
        {
            // The server is gone; the session's poll reports that.
        }
    }

    private async Task JoinAsync(long room, string key, uint uid, int request)
    {
        try
        {
            var session = _session;
            if (session is null)
            {
                session = await JanusSession.Open(_server);
                session.Event += Handle;
                session.Lost += () => Fail(VoiceError.TimedOut);
                lock (_lock)
                {
                    if (_stopping)
                    {
                        session.Dispose();
                        return;
                    }
                    _session = session;
                }
            }
            var create = new JsonObject
            {
                ["request"] = "create",
                ["room"] = room,
                ["sampling_rate"] = VoiceEngine.SampleRate,
                ["allow_rtp_participants"] = true,
                // For members on WebRTC, whose levels the server reads: talking is judged over 200 ms.
                ["audiolevel_event"] = true,
                ["audio_active_packets"] = 10,
                ["audio_level_average"] = TalkingLevel,
            };
            if (key.Length > 0)
            {
                create["pin"] = key;
            }
            if (await session.Request(create) is { } created && ErrorCode(created) is int code and not RoomExists)
            {
                Fail(ToVoiceError(code), request);
                return;
            }
            lock (_lock)
            {
                if (request != _request)
                {
                    return;
                }
                _pickedUid = uid == 0;
                _joining = uid == 0 ? (uint)Random.Shared.NextInt64(1, uint.MaxValue) : uid;
            }
            await SendJoin(session, room, key, request);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JanusException or JsonException or KeyNotFoundException
            or InvalidOperationException)
        {
            Fail(e is JanusException ? VoiceError.Refused : VoiceError.TimedOut, request);
        }
    }

    private async Task SendJoin(JanusSession session, long room, string key, int request)
    {
        var local = (IPEndPoint)_socket.LocalEndPoint!;
        uint id;
        lock (_lock)
        {
            if (request != _request)
            {
                return;
            }
            id = _joining;
            _pendingRoom = room;
            _pendingKey = key;
        }
        var join = new JsonObject
        {
            ["request"] = "join",
            ["room"] = room,
            ["id"] = id,
            ["expected_loss"] = 5,
            ["rtp"] = new JsonObject
            {
                ["ip"] = local.Address.ToString(),
                ["port"] = local.Port,
                ["payload_type"] = RtpPacket.PayloadType,
                ["fec"] = true,
            },
        };
        if (key.Length > 0)
        {
            join["pin"] = key;
        }
        await session.Request(join);
    }

    private static int? ErrorCode(JsonElement data) =>
        data.TryGetProperty("error_code", out var code) ? code.GetInt32() : null;

    /// <summary>The plugin's answers to our join and its notifications about the others.</summary>
    private void Handle(JsonElement data)
    {
        string? kind = data.TryGetProperty("audiobridge", out var k) ? k.GetString() : null;
        if (ErrorCode(data) is int code)
        {
            OnJoinError(code);
            return;
        }
        if (kind == "joined" && data.TryGetProperty("rtp", out var rtp))
        {
            uint uid;
            lock (_lock)
            {
                if (_joining == 0 || !data.TryGetProperty("id", out var id) || id.GetUInt32() != _joining)
                {
                    return;
                }
                uid = _uid = _joining;
                _joining = 0;
                _media = new IPEndPoint(IPAddress.Parse(rtp.GetProperty("ip").GetString()!), rtp.GetProperty("port").GetInt32());
                _joined = true;
                _heard = false;
            }
            Joined?.Invoke(uid);
            Prime();
        }
        if (!_joined)
        {
            return;
        }
        if (data.TryGetProperty("participants", out var participants))
        {
            foreach (var participant in participants.EnumerateArray())
            {
                uint id = participant.GetProperty("id").GetUInt32();
                if (id != _uid && kind == "joined")
                {
                    MemberJoined?.Invoke(id);
                }
            }
        }
        if (data.TryGetProperty("leaving", out var leaving) && leaving.ValueKind == JsonValueKind.Number)
        {
            MemberLeft?.Invoke(leaving.GetUInt32());
        }
        if (kind is "talking" or "stopped-talking" && data.TryGetProperty("id", out var talker) && talker.GetUInt32() != _uid)
        {
            // The event says who talks, not how loud: a talker is told at the quietest level judged talking.
            LevelReported?.Invoke(talker.GetUInt32(), kind == "talking" ? TalkingLevel - 1 : 127);
        }
    }

    private void OnJoinError(int code)
    {
        long room;
        string key;
        int request;
        lock (_lock)
        {
            if (_joining == 0)
            {
                return;
            }
            if (code == IdExists && _pickedUid)
            {
                // Our own pick of an id was taken: pick again.
                _joining = (uint)Random.Shared.NextInt64(1, uint.MaxValue);
                (room, key, request) = (_pendingRoom, _pendingKey, _request);
            }
            else
            {
                request = -1;
                room = 0;
                key = "";
            }
        }
        if (request >= 0 && _session is { } session)
        {
            _ = SendJoin(session, room, key, request);
            return;
        }
        Fail(ToVoiceError(code));
    }

    private static int ToVoiceError(int code) => code switch
    {
        IdExists => VoiceError.UidInUse,
        NotAllowed => VoiceError.InvalidChannelKey,
        _ => VoiceError.Refused,
    };

    private void Fail(int error, int? request = null)
    {
        lock (_lock)
        {
            if ((request is int r && r != _request) || (request is null && _joining == 0 && !_joined) || _stopping)
            {
                return;
            }
            _joining = 0;
            _joined = false;
            _request++;
        }
        JoinFailed?.Invoke(error);
    }

    /// <summary>Until the mix arrives, tells the server where to send it with an empty frame.</summary>
    private void Prime()
    {
        if (_joined && !_heard)
        {
            SendRtp(_silentFrame.Value);
        }
    }

    private void SendRtp(byte[] payload)
    {
        IPEndPoint? media;
        byte[] packet;
        lock (_lock)
        {
            media = _media;
            if (media is null)
            {
                return;
            }
            // The server sees one stream from us, numbered here, whichever encoder the frames come from.
            packet = RtpPacket.Write(new VoicePacket(_sequence++, _timestamp, payload), _ssrc);
            _timestamp += VoiceEncoder.FrameSamples;
        }
        try
        {
            _socket.SendTo(packet, media);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }
    }

    private void Run() => DatagramLoop.Run(_socket, 2048, () => _stopping, (datagram, _) =>
    {
        if (_joined && RtpPacket.Read(datagram) is { } packet)
        {
            _heard = true;
            AudioReceived?.Invoke(MixUid, packet);
        }
    });
}
