/// <summary>Head of a stream-server broadcast (stream codes 2 and 22): the tag, then a frame head.</summary>
public struct BroadCastStreamHead
{
    /// <summary>
    /// Tag 2, length 4, version 1, module 2 and cmd 2 bytes.
    /// </summary>
    public const int HEAD_SIZE = 11;

    public ushort tag;
    /// <summary>
    /// Leaves out the tag and itself: packStream sets body + 5 for version, module and cmd, so a
    /// 100-byte body gives 105 in a 111-byte frame.
    /// </summary>
    public uint length;
    public byte version;
    public ushort module;
    public ushort cmd;

    public readonly int pack(byte[]? buffer, int size, out int usedSize) =>
        HeadPacking.Pack(buffer, size, out usedSize, this, static (BroadCastStreamHead head, ref CommWriteBuf w) => head.pack(ref w));

    /// <summary>
    /// The order of the writes is the wire layout; the first non-zero code skips the remaining
    /// fields and is returned.
    /// </summary>
    public readonly int pack(ref CommWriteBuf writer)
    {
        int code = writer.writeUInt16(tag);
        if (code == 0)
        {
            code = writer.writeUInt32(length);
        }

        if (code == 0)
        {
            code = writer.writeByte(version);
        }

        if (code == 0)
        {
            code = writer.writeUInt16(module);
        }

        if (code == 0)
        {
            code = writer.writeUInt16(cmd);
        }

        return code;
    }
}
