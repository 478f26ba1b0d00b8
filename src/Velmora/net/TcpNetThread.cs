/*
 * Alternates batched sends and polled reads on one worker thread until IsOver is set by a stop
 * request, a socket error, the peer's close or a framing failure; an exception in either step ends
 * the run through the base class.
 */
using System.Net.Sockets;

/// <summary>The worker of one TCP connect: writes batches to the stream and polls the socket for input.</summary>
public sealed class TcpNetThread : NetThread
{
    private readonly TcpClient _tcpClient;
    private readonly NetworkStream _networkStream;

    public TcpNetThread(NetConnection connection, TcpClient client, NetworkStream stream) : base(connection)
    {
        _tcpClient = client;
        _networkStream = stream;
    }

    protected override void Main()
    {
        MarkRunning();
        while (!IsOver)
        {
            bool sent = SendStep();
            bool received = ReceiveStep();
            if (!sent && !received)
            {
                // Only a pass that moved nothing sleeps, so a backlog drains without pauses.
                Thread.Sleep(10);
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

    private bool ReceiveStep()
    {
        var socket = _tcpClient.Client;
        if (socket.Poll(0, SelectMode.SelectError))
        {
            IsOver = true;
            return false;
        }
        if (!socket.Poll(0, SelectMode.SelectRead))
        {
            return false;
        }
        // The poll above keeps this from blocking; each successful cut resets the offset to 0, so
        // all 65536 bytes are free.
        int received = socket.Receive(mRecBuf, mRecBufOffset, MaxRecvPacketSize - mRecBufOffset, SocketFlags.None);
        // Zero bytes from a readable socket means the peer closed its side.
        if (received <= 0)
        {
            IsOver = true;
            return true;
        }
        TakeReceived(received);
        return true;
    }
}
