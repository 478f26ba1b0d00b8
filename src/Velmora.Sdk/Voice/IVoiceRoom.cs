using Velmora.Sdk.Voice.Codec;

namespace Velmora.Sdk.Voice;

/// <summary>
/// How an engine reaches the other members of a channel. A room may report from any thread; the
/// engine moves every report to the main thread.
/// </summary>
public interface IVoiceRoom : IDisposable
{
    /// <summary>The join went through; the id the room gave the local user.</summary>
    event Action<uint>? Joined;

    /// <summary>The join was refused or got no answer; the reason is a negative <see cref="VoiceError"/>.</summary>
    event Action<int>? JoinFailed;

    /// <summary>A member sent bytes on a data stream: sender id, stream id, payload.</summary>
    event Action<uint, int, byte[]>? DataReceived;

    /// <summary>A broadcaster sent a coded voice frame: sender id, packet.</summary>
    event Action<uint, VoicePacket>? AudioReceived;

    /// <summary>Another member is in the channel (at the join, for those already there); rooms that know their members report it.</summary>
    event Action<uint>? MemberJoined { add { } remove { } }

    /// <summary>A member left the channel.</summary>
    event Action<uint>? MemberLeft { add { } remove { } }

    /// <summary>
    /// A member's audio level as the server measures it, in −dBov (0 full scale, 127 silence); rooms
    /// that mix on the server report it, since their listeners cannot tell the speakers apart.
    /// </summary>
    event Action<uint, int>? LevelReported { add { } remove { } }

    /// <summary>Starts joining; the outcome arrives through <see cref="Joined"/> or <see cref="JoinFailed"/>.</summary>
    void Join(string channel, string key, uint uid);

    void Leave();

    /// <summary>Sends a payload to every other member; a negative <see cref="VoiceError"/> when it cannot.</summary>
    int SendData(int streamId, ReadOnlySpan<byte> payload);

    /// <summary>Sends a coded voice frame to every other member; dropped outside a channel.</summary>
    void SendAudio(VoicePacket packet);

    /// <summary>Tells the other members the local user is muted or not; rooms without the notion ignore it.</summary>
    void Mute(bool muted)
    {
    }
}
