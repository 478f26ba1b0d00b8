using Google.Protobuf;
using Velmora;
using Velmora.Engine;

/// <summary>
/// The main-thread side of one server connection: its address, its status, and the send and
/// receive queues it shares with its worker thread (each queue is its own lock). Received messages
/// and status reports go out as events; the connection knows nothing of who listens.
/// </summary>
public abstract class NetConnection
{
    /// <summary>The dispatch loop runs while its counter is at most this, so 4 messages per frame.</summary>
    public const int MAX_PROCESSED_MSG_PER_FRAME = 3;

    /// <summary>Messages waiting past which a frame keeps handing on beyond its 4, within its time budget.</summary>
    public const int BacklogMessages = 64;

    public readonly EConnectionType mConnectionType;
    public readonly ProtocolType mProtocolType;
    internal readonly Queue<ReqMessageItem> mSendMessageQueue = new();
    internal readonly Queue<ResMessageItem> mRecvMessageQueue = new();

    // Written by the main thread and by a connect completion on a pool thread.
    protected volatile EConnectionStatus mConnectionStatus = EConnectionStatus.ENone;

    /// <summary>Set when a request is queued, input arrives or the run is to stop: the worker waits on it when idle.</summary>
    internal readonly AutoResetEvent mWorkSignal = new(false);

    private readonly List<ResMessageItem> _msgToProcess = [];

    // Frame bytes (head and body) of the messages in the receive queue; under the queue's lock.
    private long _recvQueuedBytes;

    private readonly ReceiveQueueLimits _limits;

    protected NetConnection(EConnectionType connectionType, ProtocolType protocolType, ReceiveQueueLimits limits)
    {
        mConnectionType = connectionType;
        mProtocolType = protocolType;
        _limits = limits;
    }

    /// <summary>Raised on the main thread for every received message handed on.</summary>
    public event Action<ResMessageItem>? MessageReceived;

    /// <summary>Raised on the main thread for every reported status change.</summary>
    public event Action<EConnectionType, EConnectionStatus>? StatusChanged;

    public string host { get; private set; } = "";

    public int port { get; private set; }

    public EConnectionStatus Status => mConnectionStatus;

    public void SetHost(string svrHost, int svrPort)
    {
        host = svrHost;
        port = svrPort;
    }

    public abstract void ConnectServer();

    public abstract void CloseConnection();

    /// <summary>The frame step: hands on received messages while connected, then updates the status.</summary>
    public virtual void Update()
    {
        if (mConnectionStatus == EConnectionStatus.EConnected)
        {
            DistributeMessage();
        }
        UpdateNetStatus();
    }

    public abstract void UpdateNetStatus();

    /// <summary>
    /// Hands 4 received messages to the listeners; while more than <see cref="BacklogMessages"/>
    /// still wait, hands on further batches of 4 until the frame's time budget is spent, so a peer
    /// that sends faster than 4 a frame is served instead of cut. A listener that fails is logged
    /// and the rest of the batch is still handed on.
    /// </summary>
    public virtual void DistributeMessage()
    {
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        while (HandOnBatch() > BacklogMessages
            && mConnectionStatus == EConnectionStatus.EConnected
            && System.Diagnostics.Stopwatch.GetElapsedTime(started) < _limits.DispatchBudget)
        {
        }
    }

    // Hands on one batch of 4 and returns how many messages still wait.
    private int HandOnBatch()
    {
        int waiting;
        _msgToProcess.Clear();
        lock (mRecvMessageQueue)
        {
            for (int count = 0; count <= MAX_PROCESSED_MSG_PER_FRAME && mRecvMessageQueue.Count > 0; count++)
            {
                var item = mRecvMessageQueue.Dequeue();
                _recvQueuedBytes = Math.Max(0, _recvQueuedBytes - FrameBytes(item));
                _msgToProcess.Add(item);
            }
            waiting = mRecvMessageQueue.Count;
        }
        foreach (var item in _msgToProcess)
        {
            try
            {
                MessageReceived?.Invoke(item);
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
            }
        }
        _msgToProcess.Clear();
        return waiting;
    }

    /// <summary>
    /// Queues the message's bytes as they are now: the worker packs later, so a message the caller
    /// changes or reuses afterwards must not be read from there.
    /// </summary>
    public void SendMessage(ushort cmdId, ushort module, IMessage? msg) =>
        Enqueue(new ReqMessageItem { type = ReqMsgType.E_Buff, cmdId = cmdId, module = module, Buffer = msg?.ToByteArray() });

    /// <summary>Queues a ready body; the queue keeps a copy, so the caller may reuse its array.</summary>
    public void SendBuffer(ushort cmdId, ushort module, byte[]? buffer) =>
        Enqueue(new ReqMessageItem { type = ReqMsgType.E_Buff, cmdId = cmdId, module = module, Buffer = (byte[]?)buffer?.Clone() });

    public void SendStream(ushort cmdId, ushort module, byte[]? buffer, ushort streamCode) =>
        Enqueue(new ReqMessageItem
        {
            type = ReqMsgType.E_Stream,
            cmdId = cmdId,
            module = module,
            Buffer = (byte[]?)buffer?.Clone(),
            streamCode = streamCode,
        });

    /// <summary>Stores the status when it changed and, when asked, reports it.</summary>
    public void SetNetStatus(EConnectionStatus status, bool raiseEvent)
    {
        if (mConnectionStatus == status)
        {
            return;
        }
        mConnectionStatus = status;
        if (raiseEvent)
        {
            OnNetStatusChange();
        }
    }

    /// <summary>Reports the status to the listeners; one that fails is logged.</summary>
    protected void OnNetStatusChange()
    {
        try
        {
            StatusChanged?.Invoke(mConnectionType, mConnectionStatus);
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
        }
    }

    /// <summary>Drops every queued request and every received message not yet handed on.</summary>
    protected void ClearQueues()
    {
        lock (mSendMessageQueue)
        {
            mSendMessageQueue.Clear();
        }
        ClearReceived();
    }

    /// <summary>True while received messages wait to be handed on.</summary>
    protected bool HasReceived
    {
        get
        {
            lock (mRecvMessageQueue)
            {
                return mRecvMessageQueue.Count > 0;
            }
        }
    }

    /// <summary>
    /// Worker side: appends one read's messages in order. When that would take the queue past its
    /// limits, nothing is appended, the queue is emptied and the reason is returned: the worker
    /// then ends the run and the connection reports the drop.
    /// </summary>
    internal string? QueueReceived(List<ResMessageItem> messages)
    {
        long bytes = 0;
        foreach (var message in messages)
        {
            bytes += FrameBytes(message);
        }
        lock (mRecvMessageQueue)
        {
            int count = mRecvMessageQueue.Count + messages.Count;
            long total = _recvQueuedBytes + bytes;
            if (count > _limits.MaxMessages || total > _limits.MaxBytes)
            {
                mRecvMessageQueue.Clear();
                _recvQueuedBytes = 0;
                return $"{mConnectionType}: the server sent faster than its messages are handed on ({count} messages, {total} bytes waiting; "
                    + $"limits {_limits.MaxMessages} and {_limits.MaxBytes}); the connection is closed";
            }
            foreach (var message in messages)
            {
                mRecvMessageQueue.Enqueue(message);
            }
            _recvQueuedBytes = total;
            return null;
        }
    }

    private void ClearReceived()
    {
        lock (mRecvMessageQueue)
        {
            mRecvMessageQueue.Clear();
            _recvQueuedBytes = 0;
        }
    }

    private static long FrameBytes(ResMessageItem item) => CSMsgHead.HEAD_SIZE + (item.msg.MsgContent?.Length ?? 0);

    private void Enqueue(ReqMessageItem item)
    {
        lock (mSendMessageQueue)
        {
            mSendMessageQueue.Enqueue(item);
        }
        mWorkSignal.Set();
    }
}
