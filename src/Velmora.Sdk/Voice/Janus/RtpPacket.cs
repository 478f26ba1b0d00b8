using System.Buffers.Binary;
using Velmora.Sdk.Voice.Codec;

namespace Velmora.Sdk.Voice.Janus;

/// <summary>
/// RTP framing of a voice frame (RFC 3550) as the media server takes and sends it: Opus under
/// <see cref="PayloadType"/>, and on what we send the one-byte header extension (RFC 8285) that
/// carries the frame's audio level (RFC 6464), from which the server tells who is talking.
/// </summary>
public static class RtpPacket
{
    public const int PayloadType = 111;

    /// <summary>The extension id under which the audio level goes; told to the server at join.</summary>
    public const int AudioLevelId = 1;

    private const int HeaderBytes = 12;
    private const int ExtensionBytes = 8;

    /// <summary>An RTP packet of <paramref name="packet"/>, its audio level in the extension (voice marked on any sound).</summary>
    public static byte[] Write(VoicePacket packet, uint ssrc)
    {
        var bytes = new byte[HeaderBytes + ExtensionBytes + packet.Payload.Length];
        bytes[0] = 0x90; // version 2, extension present
        bytes[1] = PayloadType;
        BinaryPrimitives.WriteUInt16BigEndian(bytes.AsSpan(2), packet.Sequence);
        BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(4), packet.Timestamp);
        BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(8), ssrc);
        BinaryPrimitives.WriteUInt16BigEndian(bytes.AsSpan(12), 0xBEDE);
        BinaryPrimitives.WriteUInt16BigEndian(bytes.AsSpan(14), 1);
        bytes[16] = AudioLevelId << 4; // one byte of data
        bytes[17] = (byte)((packet.Level < 127 ? 0x80 : 0) | Math.Clamp(packet.Level, 0, 127));
        packet.Payload.CopyTo(bytes, HeaderBytes + ExtensionBytes);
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
