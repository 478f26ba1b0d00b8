using System.Net.Sockets;
using Velmora;
using Velmora.Engine;

/// <summary>
/// A server connection over TCP. A failed connect is retried on a timer, up to 3 times once the
/// connection has succeeded before; every successful connect restores the 3 retries.
/// </summary>
public sealed class TCPConnection : NetConnection
{
    public const int MAX_RECONNECT_TIMES = 3;

    private static readonly float[] _delayTimeArray = [0.5f, 1f, 2f, 4f, 5f];

    public int TcpClientReceiveBufferSize = 262_144;
    public int TcpClientReceiveTimeout = 5000;
    public int TcpClientSendBufferSize = 262_144;
    public int TcpClientSendTimeout = 5000;

    // Guards the client and the worker between the main thread and a connect completion.
    private readonly object _sync = new();
    private readonly AddressFamily _adressFamily = AddressFamily.InterNetwork;
    private TcpClient? _tcpClient;
    private NetThread? _netThread;
    private volatile int _retryTimes;
    private int _connectTimerId;

    public TCPConnection(EConnectionType connectionType, ReceiveQueueLimits limits) : base(connectionType, ProtocolType.Tcp, limits)
    {
    }

    /// <summary>The client of the current attempt; null after a close.</summary>
    public TcpClient? client
    {
        get
        {
            lock (_sync)
            {
                return _tcpClient;
            }
        }
    }

    /// <summary>The worker of the current connect; null until connected and after a close.</summary>
    internal NetThread? Worker
    {
        get
        {
            lock (_sync)
            {
                return _netThread;
            }
        }
    }

    public override void ConnectServer()
    {
        CloseConnection();
        var attempt = new TcpClient(_adressFamily) { NoDelay = true };
        lock (_sync)
        {
            _tcpClient = attempt;
        }
        SetNetStatus(EConnectionStatus.EConnecting, false);
        try
        {
            attempt.BeginConnect(host, port, ConnectResultCallBack, attempt);
        }
        catch (Exception e)
        {
            // The address could not even be tried: tell the scripts rather than stay silent.
            DebugLog.Error("TCPConnection: connect to {0}:{1} failed: {2}", host, port, e.Message);
            CloseConnection();
            SetNetStatus(EConnectionStatus.EConnectFailed, true);
        }
    }

    // Runs on a pool thread when the connect attempt ends.
    private void ConnectResultCallBack(IAsyncResult result)
    {
        var attempt = (TcpClient)result.AsyncState!;
        bool connected;
        try
        {
            attempt.EndConnect(result);
            connected = attempt.Connected;
        }
        catch (Exception)
        {
            connected = false;
        }
        lock (_sync)
        {
            if (attempt != _tcpClient)
            {
                // Closed or superseded while connecting.
                return;
            }
            if (!connected)
            {
                mConnectionStatus = EConnectionStatus.EReTry;
                return;
            }
            try
            {
                SetConnectionParam(attempt);
                var worker = new TcpNetThread(this, attempt, attempt.GetStream());
                worker.Create();
                worker.Run();
                _netThread = worker;
                _retryTimes = MAX_RECONNECT_TIMES;
            }
            catch (Exception)
            {
                mConnectionStatus = EConnectionStatus.EReTry;
            }
        }
    }

    private void SetConnectionParam(TcpClient connected)
    {
        connected.NoDelay = true;
        connected.ReceiveBufferSize = TcpClientReceiveBufferSize;
        connected.SendBufferSize = TcpClientSendBufferSize;
        connected.ReceiveTimeout = TcpClientReceiveTimeout;
        connected.SendTimeout = TcpClientSendTimeout;
    }

    public override void UpdateNetStatus()
    {
        TcpClient? current;
        NetThread? worker;
        lock (_sync)
        {
            current = _tcpClient;
            worker = _netThread;
        }
        if (current is null)
        {
            return;
        }
        switch (mConnectionStatus)
        {
            case EConnectionStatus.EConnecting when worker is not null:
                if (worker.IsOver)
                {
                    // Connected but the run ended before this step saw it: the scripts never had a connection.
                    CloseConnection();
                    SetNetStatus(EConnectionStatus.EConnectFailed, true);
                }
                else if (current.Connected)
                {
                    SetNetStatus(EConnectionStatus.EConnected, true);
                }
                break;
            case EConnectionStatus.EConnected:
                // Messages received whole before the drop are handed on first, at the usual rate.
                if ((!current.Connected || worker is null || worker.IsOver) && !HasReceived)
                {
                    SetNetStatus(EConnectionStatus.EDisConnected, true);
                }
                break;
            case EConnectionStatus.EReTry:
                CloseConnection();
                if (_retryTimes <= 0)
                {
                    SetNetStatus(EConnectionStatus.EConnectFailed, true);
                }
                else
                {
                    DelayConnectToServer(MAX_RECONNECT_TIMES - _retryTimes);
                    _retryTimes--;
                }
                break;
        }
    }

    /// <summary>Schedules a reconnect after a random delay that grows with the attempt number k.</summary>
    private void DelayConnectToServer(int k)
    {
        var (low, high) = RetryDelayBand(k);
        double delay = low + Random.Shared.NextDouble() * (high - low);
        RemoveRetryTimer();
        var timers = GameMain.Manager<TimerManager>();
        if (timers is null)
        {
            EngineLog.Warning("TCPConnection: no timer manager, the reconnect is not scheduled");
            return;
        }
        int delayMs = (int)(delay * 1000);
        DebugLog.Info("{0}: connect to {1}:{2} failed, retry {3} of {4} in {5} ms", mConnectionType, host, port, k + 1, MAX_RECONNECT_TIMES, delayMs);
        _connectTimerId = timers.AddTimer(delayMs, 1, _ =>
        {
            _connectTimerId = 0;
            ConnectServer();
        });
    }

    /// <summary>The bounds, in seconds, between which the delay before retry k is drawn.</summary>
    internal static (float Low, float High) RetryDelayBand(int k) => k switch
    {
        <= 0 => (0f, 0.5f),
        <= 4 => (_delayTimeArray[k - 1], _delayTimeArray[k]),
        _ => (0f, 5f),
    };

    private void RemoveRetryTimer()
    {
        if (_connectTimerId != 0)
        {
            GameMain.Manager<TimerManager>()?.RemoveTimer(_connectTimerId);
            _connectTimerId = 0;
        }
    }

    /// <summary>
    /// Stops the worker, closes the client and drops both queues. A pending reconnect is cancelled,
    /// so a connection the scripts closed stays closed.
    /// </summary>
    public override void CloseConnection()
    {
        RemoveRetryTimer();
        TcpClient? closing;
        NetThread? worker;
        lock (_sync)
        {
            closing = _tcpClient;
            worker = _netThread;
            _tcpClient = null;
            _netThread = null;
        }
        if (worker is not null)
        {
            worker.IsOver = true;
            worker.WaitTermination();
        }
        if (closing is not null)
        {
            if (closing.Connected)
            {
                closing.GetStream().Close();
            }
            closing.Close();
        }
        // Only once the worker has ended, or what it queued meanwhile would outlive the close.
        ClearQueues();
        SetNetStatus(EConnectionStatus.EDisConnected, mConnectionStatus == EConnectionStatus.EConnected);
    }
}
