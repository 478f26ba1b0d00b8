/// <summary>
/// The worker of a KCP connection. It connects its session itself and keeps it for later runs.
/// When the send window is full, the rest of a batch waits for the next pass while the session
/// keeps updating and receiving. Between passes it waits for work or the session's next update.
/// Its session reads protocol time from the connection's time source.
/// </summary>
public sealed class KCPThread : NetThread
{
    private const int ConnectAttempts = 4;

    private readonly TimeProvider _clock;
    private KcpUdpSession? _udpSession;
    private int _pendingOffset;
    private int _pendingLength;

    public KCPThread(NetConnection connection, TimeProvider clock) : base(connection) => _clock = clock;

    protected override void Main()
    {
        _pendingOffset = 0;
        _pendingLength = 0;
        var session = _udpSession ??= new KcpUdpSession(netConn.mWorkSignal, _clock);
        try
        {
            for (int attempt = 0; attempt < ConnectAttempts && !session.IsConnected; attempt++)
            {
                session.Connect(netConn.host, netConn.port);
                if (!session.IsConnected)
                {
                    Thread.Sleep(100);
                }
            }
            if (!session.IsConnected)
            {
                IsOver = true;
                return;
            }
            MarkRunning();
            while (!IsOver)
            {
                session.Update();
                bool sent = SendStep(session);
                bool received = ReceiveStep(session);
                if (!sent && !received && !IsOver)
                {
                    // Until a request, a datagram or a stop comes, or the protocol's next update is due.
                    WaitForWork(session.MillisecondsToUpdate);
                }
            }
        }
        finally
        {
            session.Close();
        }
    }

    private bool SendStep(KcpUdpSession session)
    {
        if (!session.IsConnected)
        {
            return false;
        }
        if (_pendingLength == 0)
        {
            _pendingOffset = 0;
            _pendingLength = StickPackage();
            if (_pendingLength == 0)
            {
                return false;
            }
        }
        int taken = session.Send(mSendBuffer, _pendingOffset, _pendingLength);
        if (taken < 0)
        {
            IsOver = true;
            return false;
        }
        _pendingOffset += taken;
        _pendingLength -= taken;
        // A full window takes nothing: report no work so the loop waits before offering again.
        return taken > 0;
    }

    private bool ReceiveStep(KcpUdpSession session)
    {
        int received = session.Recv(mRecBuf, mRecBufOffset, MaxRecvPacketSize - mRecBufOffset);
        if (received < 0)
        {
            IsOver = true;
            return false;
        }
        if (received == 0)
        {
            return false;
        }
        TakeReceived(received);
        return true;
    }
}
