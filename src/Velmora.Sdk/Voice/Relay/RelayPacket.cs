using System.Buffers.Binary;
using System.Text;
using Velmora.Sdk.Voice.Codec;

namespace Velmora.Sdk.Voice.Relay;

/// <summary>
/// The datagrams between a relay and its members, little-endian. The first byte says what follows:
/// <list type="bullet">
/// <item>'J' join: request u32, uid u32, channel (u16 length + UTF-8), key (u16 length + UTF-8)</item>
/// <item>'A' joined: request u32, uid u32; 'R' refused: request u32, reason i32</item>
/// <item>'L' leave; 'K' keep-alive, sent by a member that has had nothing else to send for a while</item>
/// <item>'D' data: [sender uid u32, relay to member only] stream id i32, payload</item>
/// <item>'V' voice: [sender uid u32, relay to member only] sequence u16, timestamp u32, one Opus frame</item>
/// </list>
/// The relay never trusts a sender id in a datagram: it knows its members by their address.
/// </summary>
internal static class RelayPacket
{
    public const byte Join = (byte)'J';
    public const byte Joined = (byte)'A';
    public const byte Refused = (byte)'R';
    public const byte Leave = (byte)'L';
    public const byte Data = (byte)'D';
    public const byte Voice = (byte)'V';
    public const byte KeepAlive = (byte)'K';

    /// <summary>The kind, sequence number and timestamp before a voice frame's Opus bytes.</summary>
    public const int VoiceHeader = 1 + 2 + 4;

    /// <summary>Longest channel name, in UTF-8 bytes.</summary>
    public const int MaxChannelBytes = 64;

    /// <summary>Longest channel key, in UTF-8 bytes.</summary>
    public const int MaxKeyBytes = 2048;

    public static byte[] MakeJoin(uint request, uint uid, string channel, string key)
    {
        byte[] name = Encoding.UTF8.GetBytes(channel);
        byte[] secret = Encoding.UTF8.GetBytes(key);
        var packet = new byte[1 + 4 + 4 + 2 + name.Length + 2 + secret.Length];
        var span = packet.AsSpan();
        span[0] = Join;
        BinaryPrimitives.WriteUInt32LittleEndian(span[1..], request);
        BinaryPrimitives.WriteUInt32LittleEndian(span[5..], uid);
        BinaryPrimitives.WriteUInt16LittleEndian(span[9..], (ushort)name.Length);
        name.CopyTo(span[11..]);
        int at = 11 + name.Length;
        BinaryPrimitives.WriteUInt16LittleEndian(span[at..], (ushort)secret.Length);
        secret.CopyTo(span[(at + 2)..]);
        return packet;
    }

    /// <summary>Reads a join; false for a malformed one.</summary>
    public static bool ReadJoin(ReadOnlySpan<byte> packet, out uint request, out uint uid, out string channel, out ReadOnlySpan<byte> key)
    {
        request = uid = 0;
        channel = "";
        key = default;
        if (packet.Length < 13 || packet[0] != Join)
        {
            return false;
        }
        request = BinaryPrimitives.ReadUInt32LittleEndian(packet[1..]);
        uid = BinaryPrimitives.ReadUInt32LittleEndian(packet[5..]);
        int nameLength = BinaryPrimitives.ReadUInt16LittleEndian(packet[9..]);
        if (nameLength is 0 or > MaxChannelBytes || packet.Length < 13 + nameLength)
        {
            return false;
        }
        int at = 11 + nameLength;
        int keyLength = BinaryPrimitives.ReadUInt16LittleEndian(packet[at..]);
        if (keyLength > MaxKeyBytes || packet.Length != at + 2 + keyLength)
        {
            return false;
        }
        try
        {
            channel = new UTF8Encoding(false, true).GetString(packet.Slice(11, nameLength));
        }
        catch (DecoderFallbackException)
        {
            return false;
        }
        key = packet.Slice(at + 2, keyLength);
        return true;
    }

    public static byte[] MakeAnswer(byte kind, uint request, uint value)
    {
        var packet = new byte[9];
        packet[0] = kind;
        BinaryPrimitives.WriteUInt32LittleEndian(packet.AsSpan(1), request);
        BinaryPrimitives.WriteUInt32LittleEndian(packet.AsSpan(5), value);
        return packet;
    }

    public static byte[] MakeData(int streamId, ReadOnlySpan<byte> payload)
    {
        var packet = new byte[5 + payload.Length];
        packet[0] = Data;
        BinaryPrimitives.WriteInt32LittleEndian(packet.AsSpan(1), streamId);
        payload.CopyTo(packet.AsSpan(5));
        return packet;
    }

    public static byte[] MakeVoice(VoicePacket voice)
    {
        var packet = new byte[VoiceHeader + voice.Payload.Length];
        packet[0] = Voice;
        BinaryPrimitives.WriteUInt16LittleEndian(packet.AsSpan(1), voice.Sequence);
        BinaryPrimitives.WriteUInt32LittleEndian(packet.AsSpan(3), voice.Timestamp);
        voice.Payload.CopyTo(packet.AsSpan(VoiceHeader));
        return packet;
    }

    /// <summary>A member's datagram as the relay passes it on: the kind, the sender's id, the rest unchanged.</summary>
    public static byte[] Stamp(ReadOnlySpan<byte> packet, uint sender)
    {
        var stamped = new byte[packet.Length + 4];
        stamped[0] = packet[0];
        BinaryPrimitives.WriteUInt32LittleEndian(stamped.AsSpan(1), sender);
        packet[1..].CopyTo(stamped.AsSpan(5));
        return stamped;
    }

    /// <summary>Reads a voice frame from what follows the kind (and, from the relay, the sender id).</summary>
    public static VoicePacket ReadVoice(ReadOnlySpan<byte> bytes) => new(
        BinaryPrimitives.ReadUInt16LittleEndian(bytes),
        BinaryPrimitives.ReadUInt32LittleEndian(bytes[2..]),
        bytes[6..].ToArray());
}
