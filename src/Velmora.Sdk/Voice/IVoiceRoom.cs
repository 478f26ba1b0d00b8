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

    /// <summary>Starts joining; the outcome arrives through <see cref="Joined"/> or <see cref="JoinFailed"/>.</summary>
    void Join(string channel, string key, uint uid);

    void Leave();

    /// <summary>Sends a payload to every other member; a negative <see cref="VoiceError"/> when it cannot.</summary>
    int SendData(int streamId, ReadOnlySpan<byte> payload);

    /// <summary>Sends a coded voice frame to every other member; dropped outside a channel.</summary>
    void SendAudio(VoicePacket packet);
}
