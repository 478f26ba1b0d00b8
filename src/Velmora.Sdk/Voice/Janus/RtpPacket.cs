using System.Buffers.Binary;
using Velmora.Sdk.Voice.Codec;

namespace Velmora.Sdk.Voice.Janus;

/// <summary>
/// RTP framing of a voice frame (RFC 3550) as the media server takes and sends it: Opus under
/// <see cref="PayloadType"/>. What we send carries no audio-level header extension (RFC 6464): the
/// server's AudioBridge reads levels only from what its core parsed for WebRTC peers, never from a
/// plain-RTP participant's packets, so the extension would cost bytes and tell it nothing.
/// </summary>
public static class RtpPacket
{
    public const int PayloadType = 111;

    private const int HeaderBytes = 12;

    /// <summary>An RTP packet of <paramref name="packet"/>'s sequence number, timestamp and payload.</summary>
    public static byte[] Write(VoicePacket packet, uint ssrc)
    {
        var bytes = new byte[HeaderBytes + packet.Payload.Length];
        bytes[0] = 0x80; // version 2
        bytes[1] = PayloadType;
        BinaryPrimitives.WriteUInt16BigEndian(bytes.AsSpan(2), packet.Sequence);
        BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(4), packet.Timestamp);
        BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(8), ssrc);
        packet.Payload.CopyTo(bytes, HeaderBytes);
        return bytes;
    }

    /// <summary>The voice frame of an RTP packet, or null when it is not an RTP packet of <see cref="PayloadType"/>.</summary>
    public static VoicePacket? Read(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < HeaderBytes || bytes[0] >> 6 != 2 || (bytes[1] & 0x7F) != PayloadType)
        {
            return null;
        }
        int offset = HeaderBytes + 4 * (bytes[0] & 0x0F);
        if ((bytes[0] & 0x10) != 0)
        {
            if (bytes.Length < offset + 4)
            {
                return null;
            }
            offset += 4 + 4 * BinaryPrimitives.ReadUInt16BigEndian(bytes[(offset + 2)..]);
        }
        int end = bytes.Length;
        if ((bytes[0] & 0x20) != 0 && end > offset)
        {
            end -= bytes[end - 1];
        }
        if (end <= offset)
        {
            return null;
        }
        return new VoicePacket(BinaryPrimitives.ReadUInt16BigEndian(bytes[2..]), BinaryPrimitives.ReadUInt32BigEndian(bytes[4..]),
            bytes[offset..end].ToArray());
    }

    /// <summary>The audio level of a frame in −dBov (0 full scale, 127 silence), as RFC 6464 counts it.</summary>
    public static int Level(ReadOnlySpan<short> pcm)
    {
        double sum = 0;
        foreach (short sample in pcm)
        {
            sum += (double)sample * sample;
        }
        double rms = Math.Sqrt(sum / Math.Max(1, pcm.Length)) / short.MaxValue;
        return rms <= 0 ? 127 : (int)Math.Clamp(Math.Round(-20 * Math.Log10(rms)), 0, 127);
    }
}
