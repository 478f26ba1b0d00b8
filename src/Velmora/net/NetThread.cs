using Velmora.Engine;

/// <summary>
/// The worker thread of one server connection: batches queued requests into the send buffer and
/// cuts received bytes into frames for the connection's receive queue. One run per connect.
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

    private readonly List<ResMessageItem> resMessageList = [];
    private readonly CSReqMsg packer = new();
    private Thread? mThread;
    private volatile bool mIsOver;
    private volatile bool mIsRunning;
    private SocketPacket? m_curPacket;

    protected NetThread(NetConnection connection) => netConn = connection;

    /// <summary>The end flag: set to stop the run, or by the worker when its transport fails.</summary>
    public bool IsOver
    {
        get => mIsOver;
        set => mIsOver = value;
    }

    /// <summary>True once the current run has its transport ready, until the run is started again.</summary>
    public bool IsRunning => mIsRunning;

    /// <summary>
    /// Makes the thread of a run. It is a background thread, so an open connection never keeps the
    /// application from quitting.
    /// </summary>
    public void Create() => mThread = new Thread(ThreadProc)
    {
        Priority = ThreadPriority.AboveNormal,
        IsBackground = true,
        Name = $"{netConn.mConnectionType} worker",
    };

    /// <summary>Starts a run with an empty receive buffer.</summary>
    public void Run()
    {
        mRecBufOffset = 0;
        m_curPacket = null;
        // Cleared here rather than on the thread, so a stop requested right after the start holds.
        mIsOver = false;
        mIsRunning = false;
        if (mThread is null)
        {
            Create();
        }
        mThread!.Start();
    }

    /// <summary>Waits for the run's thread to end, then forgets it.</summary>
    public void WaitTermination()
    {
        mThread?.Join();
        mThread = null;
    }

    public void SetPriority(ThreadPriority priority)
    {
        if (mThread is not null)
        {
            mThread.Priority = priority;
        }
    }

    /// <summary>The loop of one run.</summary>
    protected abstract void Main();

    /// <summary>Called by the run once its transport is ready.</summary>
    protected void MarkRunning() => mIsRunning = true;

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
            mIsOver = true;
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
            while (queue.TryPeek(out var item))
            {
                int code = packer.pack(DateTime.Now, item);
                if (code < 0)
                {
                    queue.Dequeue();
                    DebugLog.Error("{0}: request {1} of module {2} dropped: {3}", netConn.mConnectionType, item.cmdId, item.module, CommError.getErrorString(code));
                    continue;
                }
                int headLength = packer.headLength;
                int bodyLength = packer.contentLen;
                if (SendPacketBuffSize - offset < headLength + bodyLength)
                {
                    break;
                }
                queue.Dequeue();
                Array.Copy(packer.buffHeader, 0, mSendBuffer, offset, headLength);
                Array.Copy(packer.unPackBuff, 0, mSendBuffer, offset + headLength, bodyLength);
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
    /// next read. False on a framing or parse failure; the frames cut before it are still queued.
    /// </summary>
    public bool RecvPackets()
    {
        bool ok = CutFrames();
        if (resMessageList.Count > 0)
        {
            var queue = netConn.mRecvMessageQueue;
            lock (queue)
            {
                foreach (var message in resMessageList)
                {
                    queue.Enqueue(message);
                }
            }
            resMessageList.Clear();
        }
        return ok;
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

    private bool CutFrames()
    {
        int index = 0;
        while (index < mRecBufOffset)
        {
            m_curPacket ??= new SocketPacket();
            int taken = m_curPacket.InputRawData(mRecBuf, index, mRecBufOffset - index);
            if (taken < 0)
            {
                m_curPacket = null;
                DebugLog.Error("RecvPackets Error : 读取网络数据异常");
                return false;
            }
            if (m_curPacket.IsInputComplete)
            {
                var message = new CSResMsg();
                if (message.unpack(m_curPacket.data, m_curPacket.length, out _) != 0)
                {
                    m_curPacket = null;
                    DebugLog.Error("RecvPackets Error : 解析网络数据失败");
                    return false;
                }
                resMessageList.Add(new ResMessageItem
                {
                    connType = netConn.mConnectionType,
                    msg = message,
                    msgDateTime = DateTime.Now,
                });
                m_curPacket = null;
            }
            index += taken;
        }
        mRecBufOffset = 0;
        return true;
    }
}
