/// <summary>Head of a stream-server bind request (stream code 1): the tag and a player id, always 0.</summary>
public struct StreamBindHead
{
    public const int BIND_HEAD_SIZE = 10;

    public ushort tag;
    public long playerID;

    public readonly int pack(byte[]? buffer, int size, out int usedSize) =>
        HeadPacking.Pack(buffer, size, out usedSize, this, static (StreamBindHead head, ref CommWriteBuf w) => head.pack(ref w));

    public readonly int pack(ref CommWriteBuf writer)
    {
        int code = writer.writeUInt16(tag);
        if (code == 0)
        {
            code = writer.writeInt64(playerID);
        }

        return code;
    }
}
