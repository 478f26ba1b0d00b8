using System.Buffers.Binary;
using Velmora.Engine;

/// <summary>
/// The worker thread of one server connection: batches queued requests into the send buffer and
/// cuts received bytes into frames for the connection's receive queue. One run per connect. When a
/// pass finds nothing to do it waits on the connection's work signal, which a queued request,
/// arrived input or a stop sets.
/// </summary>
public abstract class NetThread
{
    public const int SendPacketBuffSize = 8192;
    public const int MaxRecvPacketSize = 65536;
    public const int MinPacketSize = CSMsgHead.HEAD_SIZE;

    protected readonly byte[] mSendBuffer = new byte[SendPacketBuffSize];
    protected readonly byte[] mRecBuf = new byte[MaxRecvPacketSize];
    protected int mRecBufOffset;
    protected readonly NetConnection netConn;

    private readonly List<ResMessageItem> _resMessageList = [];
    private readonly CSReqMsg _packer = new();
    private SocketPacket? _curPacket;
    private Thread? _thread;
    private volatile bool _isOver;
    private volatile bool _isRunning;

    protected NetThread(NetConnection connection) => netConn = connection;

    /// <summary>The end flag: set to stop the run, or by the worker when its transport fails.</summary>
    public bool IsOver
    {
        get => _isOver;
        set
        {
            _isOver = value;
            if (value)
            {
                netConn.mWorkSignal.Set();
            }
        }
    }

    /// <summary>True once the current run has its transport ready, until the run is started again.</summary>
    public bool IsRunning => _isRunning;

    /// <summary>
    /// Makes the thread of a run. It is a background thread, so an open connection never keeps the
    /// application from quitting.
    /// </summary>
    public void Create() => _thread = new Thread(ThreadProc)
    {
        Priority = ThreadPriority.AboveNormal,
        IsBackground = true,
        Name = $"{netConn.mConnectionType} worker",
    };

    /// <summary>Starts a run with an empty receive buffer.</summary>
    public void Run()
    {
        mRecBufOffset = 0;
        _curPacket = null;
        // Cleared here rather than on the thread, so a stop requested right after the start holds.
        _isOver = false;
        _isRunning = false;
        if (_thread is null)
        {
            Create();
        }
        _thread!.Start();
    }

    /// <summary>Waits for the run's thread to end, then forgets it.</summary>
    public void WaitTermination()
    {
        _thread?.Join();
        _thread = null;
    }

    public void SetPriority(ThreadPriority priority)
    {
        if (_thread is not null)
        {
            _thread.Priority = priority;
        }
    }

    /// <summary>The loop of one run.</summary>
    protected abstract void Main();

    /// <summary>Called by the run once its transport is ready.</summary>
    protected void MarkRunning() => _isRunning = true;

    /// <summary>Waits until there may be work: a queued request, arrived input, a stop, or the time-out.</summary>
    protected void WaitForWork(int timeoutMs) => netConn.mWorkSignal.WaitOne(timeoutMs);

    private void ThreadProc()
    {
        try
        {
            Main();
        }
        catch (Exception e)
        {
            // The connection sees the ended run in its next frame step and reports it; the cause goes to the log.
            EngineLog.Warning($"A connection's worker ended: {e.GetType().Name}: {e.Message}");
            _isOver = true;
        }
    }

    /// <summary>
    /// Packs queued requests in order into the send buffer until the next one does not fit; a
    /// request that cannot be packed is dropped, and a stream item ends the batch.
    /// </summary>
    /// <returns>The number of bytes packed.</returns>
    public int StickPackage()
    {
        int offset = 0;
        var queue = netConn.mSendMessageQueue;
        lock (queue)
        {
            if (queue.Count == 0)
            {
                return 0;
            }
            // One clock read per batch: every request of it is packed at the same moment.
            var now = DateTime.Now;
            while (queue.TryPeek(out var item))
            {
                int code = _packer.pack(now, item);
                if (code < 0)
                {
                    queue.Dequeue();
                    DebugLog.Error("{0}: request {1} of module {2} dropped: {3}", netConn.mConnectionType, item.cmdId, item.module, CommError.getErrorString(code));
                    continue;
                }
                int headLength = _packer.headLength;
                int bodyLength = _packer.contentLen;
                if (SendPacketBuffSize - offset < headLength + bodyLength)
                {
                    break;
                }
                queue.Dequeue();
                Array.Copy(_packer.buffHeader, 0, mSendBuffer, offset, headLength);
                Array.Copy(_packer.unPackBuff, 0, mSendBuffer, offset + headLength, bodyLength);
                offset += headLength + bodyLength;
                if (item.type == ReqMsgType.E_Stream)
                {
                    break;
                }
            }
        }
        return offset;
    }

    /// <summary>
    /// Cuts the received bytes into frames and queues the messages, keeping a partial frame for the
    /// next read. False on a framing or parse failure (the frames cut before it are still queued),
    /// or when the receive queue would pass its limits.
    /// </summary>
    public bool RecvPackets() => QueueCut(CutFrames());

    /// <summary>
    /// The other way to cut frames: each frame is gathered into a packet of its own across reads,
    /// and the receive buffer is emptied by every successful call. Nothing calls it; the workers
    /// cut in place, which copies a frame once instead of twice. False on a framing or parse
    /// failure; the frames cut before it are still queued.
    /// </summary>
    public bool RecvPacketsGathered() => QueueCut(GatherFrames());

    /// <summary>Queues the messages cut by one call, in order, and passes its outcome on.</summary>
    private bool QueueCut(bool ok)
    {
        if (_resMessageList.Count > 0)
        {
            string? refusal = netConn.QueueReceived(_resMessageList);
            _resMessageList.Clear();
            if (refusal is not null)
            {
                EngineLog.Error(refusal);
                return false;
            }
        }
        return ok;
    }

    private bool GatherFrames()
    {
        int index = 0;
        while (index < mRecBufOffset)
        {
            _curPacket ??= new SocketPacket();
            int taken = _curPacket.InputRawData(mRecBuf, index, mRecBufOffset - index);
            if (taken < 0)
            {
                _curPacket = null;
                mRecBufOffset = 0;
                DebugLog.Error("RecvPackets Error : 读取网络数据异常");
                return false;
            }
            if (_curPacket.IsInputComplete)
            {
                var message = new CSResMsg();
                int code = message.unpack(_curPacket.data, _curPacket.length, out int used);
                if (code != 0 && used != _curPacket.length)
                {
                    _curPacket = null;
                    mRecBufOffset = 0;
                    DebugLog.Error("RecvPackets Error : 解析网络数据失败");
                    return false;
                }
                _resMessageList.Add(new ResMessageItem { connType = netConn.mConnectionType, msg = message, msgDateTime = DateTime.Now });
                _curPacket = null;
            }
            index += taken;
        }
        mRecBufOffset = 0;
        return true;
    }

    /// <summary>Counts bytes just read into the receive buffer and cuts frames; a framing failure ends the run.</summary>
    protected void TakeReceived(int count)
    {
        mRecBufOffset += count;
        if (!RecvPackets())
        {
            IsOver = true;
        }
    }

    /// <summary>
    /// Cuts whole frames straight out of the receive buffer, each message getting only its body
    /// array, and moves a partial frame to the front for the next read.
    /// </summary>
    private bool CutFrames()
    {
        int index = 0;
        DateTime? unpackedAt = null;
        while (mRecBufOffset - index >= SocketPacket.HEAD_SIZE)
        {
            uint lengthField = BinaryPrimitives.ReadUInt32BigEndian(mRecBuf.AsSpan(index));
            if (lengthField is < SocketPacket.MinLengthField or > SocketPacket.MaxLengthField)
            {
                DebugLog.Error("!!! InputRawData Error : 解析失败，包体长度异常，packetSize={0}", lengthField + 4L);
                DebugLog.Error("RecvPackets Error : 读取网络数据异常");
                mRecBufOffset = 0;
                return false;
            }
            int frameLength = (int)lengthField + SocketPacket.HEAD_SIZE;
            if (mRecBufOffset - index < frameLength)
            {
                break;
            }
            // One clock read per read from the transport: its frames were unpacked together.
            unpackedAt ??= DateTime.Now;
            _resMessageList.Add(new ResMessageItem
            {
                connType = netConn.mConnectionType,
                msg = CSResMsg.FromFrame(mRecBuf.AsSpan(index, frameLength)),
                msgDateTime = unpackedAt.Value,
            });
            index += frameLength;
        }
        mRecBufOffset -= index;
        if (mRecBufOffset > 0 && index > 0)
        {
            Buffer.BlockCopy(mRecBuf, index, mRecBuf, 0, mRecBufOffset);
        }
        return true;
    }
}
