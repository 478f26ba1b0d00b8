/// <summary>Head of any other stream-server request: the stream code alone.</summary>
public struct StreamBufferHead
{
    public const int HEADSIZE = 2;

    public ushort tag;

    public readonly int pack(byte[]? buffer, int size, out int usedSize) =>
        HeadPacking.Pack(buffer, size, out usedSize, this, static (StreamBufferHead head, ref CommWriteBuf w) => head.pack(ref w));

    public readonly int pack(ref CommWriteBuf writer) => writer.writeUInt16(tag);
}
