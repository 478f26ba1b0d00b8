/// <summary>
/// A server connection over KCP. It counts as connected once the frame step sees its worker's
/// session up; it has no retries. Its worker's session reads protocol time from the given time
/// source, the system's by default.
/// </summary>
public sealed class KCPConnection : NetConnection
{
    private readonly TimeProvider _clock;
    private KCPThread? _netThread;

    public KCPConnection(EConnectionType connectionType, ReceiveQueueLimits limits, TimeProvider? clock = null) : base(connectionType, ProtocolType.Kcp, limits) =>
        _clock = clock ?? TimeProvider.System;

    public bool IsConnected => mConnectionStatus == EConnectionStatus.EConnected && _netThread is { IsOver: false };

    public override void ConnectServer()
    {
        if (string.IsNullOrEmpty(host) || port == 0)
        {
            return;
        }
        CloseConnection();
        _netThread ??= new KCPThread(this, _clock);
        _netThread.Run();
        SetNetStatus(EConnectionStatus.EConnecting, false);
    }

    public override void UpdateNetStatus()
    {
        if (_netThread is null)
        {
            return;
        }
        switch (mConnectionStatus)
        {
            case EConnectionStatus.EConnecting when _netThread.IsOver:
                // The worker ended before its session was up (a host name, say): report it.
                SetNetStatus(EConnectionStatus.EConnectFailed, true);
                break;
            case EConnectionStatus.EConnecting when _netThread.IsRunning:
                SetNetStatus(EConnectionStatus.EConnected, true);
                break;
            // Messages received whole before the drop are handed on first, at the usual rate.
            case EConnectionStatus.EConnected when _netThread.IsOver && !HasReceived:
                SetNetStatus(EConnectionStatus.EDisConnected, true);
                break;
        }
    }

    /// <summary>Stops the worker and drops both queues; no report, also when it was connected.</summary>
    public override void CloseConnection()
    {
        if (_netThread is not null)
        {
            _netThread.IsOver = true;
            _netThread.WaitTermination();
        }
        // Only once the worker has ended, or what it queued meanwhile would outlive the close.
        ClearQueues();
        SetNetStatus(EConnectionStatus.EDisConnected, false);
    }
}
