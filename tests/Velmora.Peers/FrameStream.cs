/*
 * Buffers received bytes and returns the complete frames, keeping any unfinished tail for the next
 * Append, so each connection needs its own instance.
 */
using System.Buffers.Binary;

namespace Velmora.Peers;

/// <summary>Cuts whole frames out of the bytes received from one client.</summary>
internal sealed class FrameStream
{
    private readonly List<byte> _pending = [];

    public List<PeerFrame> Append(ReadOnlySpan<byte> bytes)
    {
        foreach (byte b in bytes)
        {
            _pending.Add(b);
        }
        var frames = new List<PeerFrame>();
        while (_pending.Count >= 4)
        {
            var head = _pending.GetRange(0, 4).ToArray();
            // The length field leaves out its own four bytes: a value of 10 means 14 bytes in all,
            // and with 13 buffered the loop stops and waits.
            int size = (int)BinaryPrimitives.ReadUInt32BigEndian(head) + 4;
            if (size < PeerFrame.HeadSize || _pending.Count < size)
            {
                break;
            }
            var frame = _pending.GetRange(0, size).ToArray();
            _pending.RemoveRange(0, size);
            frames.Add(new PeerFrame(
                BinaryPrimitives.ReadUInt16BigEndian(frame.AsSpan(5)),
                BinaryPrimitives.ReadUInt16BigEndian(frame.AsSpan(7)),
                frame[PeerFrame.HeadSize..]));
        }
        return frames;
    }
}
