using System.Net.Sockets;

/// <summary>
/// The worker of one TCP connect: writes batches to the stream and keeps one receive pending on
/// the socket, whose completion sets the connection's work signal; between passes it waits on
/// that signal instead of polling.
/// </summary>
public sealed class TcpNetThread : NetThread
{
    // Only a guard: every event that makes work sets the signal.
    private const int IdleWaitMs = 1000;

    private readonly TcpClient _tcpClient;
    private readonly NetworkStream _networkStream;
    private readonly SocketAsyncEventArgs _receive = new();
    private bool _receivePending;
    private volatile bool _receiveDone;

    public TcpNetThread(NetConnection connection, TcpClient client, NetworkStream stream) : base(connection)
    {
        _tcpClient = client;
        _networkStream = stream;
        _receive.Completed += (_, _) =>
        {
            _receiveDone = true;
            netConn.mWorkSignal.Set();
        };
    }

    protected override void Main()
    {
        MarkRunning();
        while (!IsOver)
        {
            bool sent = SendStep();
            bool received = ReceiveStep();
            if (!sent && !received && !IsOver)
            {
                WaitForWork(IdleWaitMs);
            }
        }
    }

    private bool SendStep()
    {
        if (!_networkStream.CanWrite)
        {
            return false;
        }
        int size = StickPackage();
        if (size == 0)
        {
            return false;
        }
        _networkStream.Write(mSendBuffer, 0, size);
        return true;
    }

    /// <summary>
    /// Takes what the pending receive brought and starts the next one; true when bytes came in or
    /// the next receive completed at once, so the loop comes back without waiting.
    /// </summary>
    private bool ReceiveStep()
    {
        if (_receivePending && !_receiveDone)
        {
            return false;
        }
        bool took = _receivePending;
        if (took)
        {
            _receivePending = false;
            if (_receive.SocketError != SocketError.Success || _receive.BytesTransferred <= 0)
            {
                // Closed by the peer or failed: the run ends and the frame step reports it.
                IsOver = true;
                return true;
            }
            TakeReceived(_receive.BytesTransferred);
            if (IsOver)
            {
                return true;
            }
        }
        _receive.SetBuffer(mRecBuf, mRecBufOffset, MaxRecvPacketSize - mRecBufOffset);
        _receivePending = true;
        _receiveDone = false;
        if (!_tcpClient.Client.ReceiveAsync(_receive))
        {
            _receiveDone = true;
        }
        return took || _receiveDone;
    }
}
