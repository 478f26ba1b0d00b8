/// <summary>
/// The 9-byte head of every server frame: the length of what follows the length field (body + 5),
/// the version, the module id and the command id, all big-endian.
/// </summary>
public struct CSMsgHead
{
    public const int HEAD_SIZE = 9;

    public uint length;
    public byte version;
    public ushort module;
    public ushort cmd;

    /// <summary>The size of the whole frame, length field included.</summary>
    public readonly long totalLength => (long)length + 4;

    public readonly int pack(byte[]? buffer, int size, out int usedSize) =>
        HeadPacking.Pack(buffer, size, out usedSize, this, static (CSMsgHead head, ref CommWriteBuf w) => head.pack(ref w));

    public readonly int pack(ref CommWriteBuf writer)
    {
        int code = writer.writeUInt32(length);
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

    /// <summary>Reads the four fields in order, stopping at the first error; usedSize counts the bytes read.</summary>
    public int unpack(byte[]? buffer, int size, out int usedSize)
    {
        usedSize = 0;
        if (!HeadPacking.IsUsable(buffer, size))
        {
            return (int)CommError.Type.COMM_ERR_INVALID_BUFFER_PARAMETER;
        }
        var reader = new CommReadBuf(buffer, size);
        int code = reader.readUInt32(out length);
        if (code == 0)
        {
            code = reader.readByte(out version);
        }

        if (code == 0)
        {
            code = reader.readUInt16(out module);
        }

        if (code == 0)
        {
            code = reader.readUInt16(out cmd);
        }

        usedSize = reader.getUsedSize();
        return code;
    }
}
