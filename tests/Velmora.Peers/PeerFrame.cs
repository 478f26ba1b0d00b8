using System.Buffers.Binary;

namespace Velmora.Peers;

/// <summary>
/// One server frame as the peer sees it: length u32 (bytes after it), version u8, module u16,
/// cmd u16, body; all big-endian. Written here independently of the client's codec.
/// </summary>
public sealed record PeerFrame(ushort Module, ushort Cmd, byte[] Body)
{
    public const int HeadSize = 9;

    public byte[] Encode() => Encode(Module, Cmd, Body);

    public static byte[] Encode(ushort module, ushort cmd, byte[] body)
    {
        var frame = new byte[HeadSize + body.Length];
        BinaryPrimitives.WriteUInt32BigEndian(frame, (uint)(body.Length + 5));
        frame[4] = 1;
        BinaryPrimitives.WriteUInt16BigEndian(frame.AsSpan(5), module);
        BinaryPrimitives.WriteUInt16BigEndian(frame.AsSpan(7), cmd);
        body.CopyTo(frame, HeadSize);
        return frame;
    }
}
