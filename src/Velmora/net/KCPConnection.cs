/// <summary>
/// A server connection over KCP. It counts as connected once the frame step sees its worker's
/// session up; it has no retries.
/// </summary>
public sealed class KCPConnection : NetConnection
{
    private KCPThread? mNetThread;

    public KCPConnection(EConnectionType connectionType) : base(connectionType, ProtocolType.Kcp)
    {
    }

    public bool IsConnected => mConnectionStatus == EConnectionStatus.EConnected && mNetThread is { IsOver: false };

    public override void ConnectServer()
    {
        if (string.IsNullOrEmpty(host) || port == 0)
        {
            return;
        }
        CloseConnection();
        mNetThread ??= new KCPThread(this);
        mNetThread.Run();
        SetNetStatus(EConnectionStatus.EConnecting, false);
    }

    public override void UpdateNetStatus()
    {
        if (mNetThread is null)
        {
            return;
        }
        switch (mConnectionStatus)
        {
            case EConnectionStatus.EConnecting when mNetThread.IsOver:
                // The worker ended before its session was up (a host name, say): report it.
                SetNetStatus(EConnectionStatus.EConnectFailed, true);
                break;
            case EConnectionStatus.EConnecting when mNetThread.IsRunning:
                SetNetStatus(EConnectionStatus.EConnected, true);
                break;
            case EConnectionStatus.EConnected when mNetThread.IsOver:
                SetNetStatus(EConnectionStatus.EDisConnected, true);
                break;
        }
    }

    /// <summary>Stops the worker and drops both queues; no report, also when it was connected.</summary>
    public override void CloseConnection()
    {
        if (mNetThread is not null)
        {
            mNetThread.IsOver = true;
            mNetThread.WaitTermination();
        }
        // Only once the worker has ended, or what it queued meanwhile would outlive the close.
        ClearQueues();
        SetNetStatus(EConnectionStatus.EDisConnected, false);
    }
}
