using System.Buffers.Binary;

/// <summary>A received frame: its head and a body array of exactly the body's length.</summary>
public struct CSResMsg
{
    public CSMsgHead head;
    public byte[]? MsgContent;
    public int msgContentLen;

    /// <summary>Unpacks the whole frame held in the first <paramref name="size"/> bytes of the buffer.</summary>
    public int unpack(byte[]? buffer, int size, out int usedSize)
    {
        head = default;
        int code = head.unpack(buffer, size, out usedSize);
        if (code != 0)
        {
            return code;
        }
        long bodyLength = head.length - usedSize + 4L;
        if (bodyLength < 0 || size < head.totalLength)
        {
            return (int)CommError.Type.COMM_ERR_SHORT_BUF_FOR_READ;
        }
        MsgContent = new byte[bodyLength];
        msgContentLen = (int)bodyLength;
        Array.Copy(buffer!, CSMsgHead.HEAD_SIZE, MsgContent, 0, bodyLength);
        usedSize = msgContentLen + CSMsgHead.HEAD_SIZE;
        return 0;
    }

    public void Release() => MsgContent = null;

    /// <summary>
    /// The message of one whole frame whose length field is already checked (at least the rest of
    /// the head); allocates only the body array.
    /// </summary>
    internal static CSResMsg FromFrame(ReadOnlySpan<byte> frame)
    {
        var head = new CSMsgHead
        {
            length = BinaryPrimitives.ReadUInt32BigEndian(frame),
            version = frame[4],
            module = BinaryPrimitives.ReadUInt16BigEndian(frame[5..]),
            cmd = BinaryPrimitives.ReadUInt16BigEndian(frame[7..]),
        };
        var body = frame[CSMsgHead.HEAD_SIZE..].ToArray();
        return new CSResMsg { head = head, MsgContent = body, msgContentLen = body.Length };
    }
}
