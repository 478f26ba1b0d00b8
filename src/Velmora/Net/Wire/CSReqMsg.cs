using Google.Protobuf;

/// <summary>
/// Packs one request item into a head (<see cref="buffHeader"/>, <see cref="headLength"/> bytes) and a
/// body (<see cref="unPackBuff"/>, <see cref="contentLen"/> bytes). Both arrays are reused for every
/// item; a packer serves one thread at a time.
/// </summary>
public class CSReqMsg
{
    /// <summary>The largest body the packer holds.</summary>
    public const int UNPACK_BUFF_SIZE = 8192;

    /// <summary>
    /// The largest whole frame, head included. A worker sends a frame in one send buffer of this
    /// size and leaves a frame that does not fit at the head of its queue for the next, emptier
    /// batch. A body of 8184 to 8192 bytes fits the body buffer, but with its 9-byte head it can
    /// never fit even an empty send buffer: left in the queue it would wait there forever and hold
    /// back every request queued behind it. So packing refuses any frame bigger than this (the
    /// worker drops it and goes on with the next request), and the same holds for a stream item
    /// whose 10- or 11-byte head and body together pass it.
    /// </summary>
    public const int MaxFrameSize = NetThread.SendPacketBuffSize;

    private const int ShortBuffer = (int)CommError.Type.COMM_ERR_SHORT_BUF_FOR_WRITE;

    public CSMsgHead head;
    public int headLength;
    public readonly byte[] buffHeader = new byte[16];
    public readonly byte[] unPackBuff = new byte[UNPACK_BUFF_SIZE];
    private readonly MemoryStream _bodyStream;

    private static CSReqMsg? _default;

    public CSReqMsg() => _bodyStream = new MemoryStream(unPackBuff, 0, UNPACK_BUFF_SIZE, writable: true);

    /// <summary>
    /// A packer shared by callers outside the workers, made on first use; its head buffer is zeroed
    /// on every read. Like any packer it serves one thread at a time.
    /// </summary>
    public static CSReqMsg Default
    {
        get
        {
            var packer = _default ??= new CSReqMsg();
            Array.Clear(packer.buffHeader);
            return packer;
        }
    }

    /// <summary>Forgets the shared packer; the next read of <see cref="Default"/> makes a new one.</summary>
    public static void Clear() => _default = null;

    public int contentLen => (int)_bodyStream.Length;

    /// <summary>Packs the item; a negative <see cref="CommError"/> code when it cannot be sent.</summary>
    public virtual int pack(DateTime svrTime, ReqMessageItem item)
    {
        if (item.type == ReqMsgType.E_Stream)
        {
            return packStream(item);
        }
        EmptyBody();
        headLength = 0;
        int code = item.type == ReqMsgType.E_Object ? WriteBody(item.msg) : WriteBody(item.Buffer);
        if (code != 0 || CSMsgHead.HEAD_SIZE + contentLen > MaxFrameSize)
        {
            return ShortBuffer;
        }
        head = new CSMsgHead { length = (uint)(contentLen + 5), version = 1, cmd = item.cmdId, module = item.module };
        headLength = CSMsgHead.HEAD_SIZE;
        return head.pack(buffHeader, CSMsgHead.HEAD_SIZE, out _);
    }

    /// <summary>Packs a stream-server item with the head its stream code calls for.</summary>
    public int packStream(ReqMessageItem item)
    {
        EmptyBody();
        headLength = 0;
        if (WriteBody(item.Buffer) != 0)
        {
            return ShortBuffer;
        }
        int size;
        int code;
        switch (item.streamCode)
        {
            case 1:
                size = StreamBindHead.BIND_HEAD_SIZE;
                code = new StreamBindHead { tag = 1, playerID = 0 }.pack(buffHeader, size, out _);
                break;
            case 2:
            case 22:
                size = BroadCastStreamHead.HEAD_SIZE;
                code = new BroadCastStreamHead
                {
                    tag = item.streamCode,
                    length = (uint)(contentLen + 5),
                    version = 1,
                    module = item.module,
                    cmd = item.cmdId,
                }.pack(buffHeader, size, out _);
                break;
            default:
                size = StreamBufferHead.HEADSIZE;
                code = new StreamBufferHead { tag = item.streamCode }.pack(buffHeader, size, out _);
                break;
        }
        if (size + contentLen > MaxFrameSize)
        {
            return ShortBuffer;
        }
        headLength = size;
        return code;
    }

    /// <summary>Packs a frame head with the given length field, as given, into <see cref="buffHeader"/>.</summary>
    public int PackHead(ushort cmdId, ushort module, uint len)
    {
        head = new CSMsgHead { length = len, version = 1, cmd = cmdId, module = module };
        headLength = CSMsgHead.HEAD_SIZE;
        return head.pack(buffHeader, CSMsgHead.HEAD_SIZE, out _);
    }

    /// <summary>Packs a stream-server broadcast head with the given length field, as given, into <see cref="buffHeader"/>.</summary>
    public int PackBroadCastStreamHead(ushort tag, ushort cmdId, ushort module, uint len)
    {
        headLength = BroadCastStreamHead.HEAD_SIZE;
        return new BroadCastStreamHead { tag = tag, length = len, version = 1, module = module, cmd = cmdId }
            .pack(buffHeader, BroadCastStreamHead.HEAD_SIZE, out _);
    }

    private void EmptyBody()
    {
        _bodyStream.Position = 0;
        _bodyStream.SetLength(0);
    }

    private int WriteBody(byte[]? bytes)
    {
        if (bytes is null)
        {
            return 0;
        }
        if (bytes.Length > UNPACK_BUFF_SIZE)
        {
            return ShortBuffer;
        }
        _bodyStream.Write(bytes);
        return 0;
    }

    private int WriteBody(IMessage? message)
    {
        if (message is null)
        {
            return 0;
        }
        if (message.CalculateSize() > UNPACK_BUFF_SIZE)
        {
            return ShortBuffer;
        }
        message.WriteTo(_bodyStream);
        return 0;
    }
}
