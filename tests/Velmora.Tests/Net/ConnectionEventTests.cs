using System.Diagnostics;
using Velmora.Peers;

namespace Velmora.Tests.net;

/// <summary>
/// A connection on its own, with no world, root or script facade: everything it has to tell goes
/// out through its events.
/// </summary>
public class ConnectionEventTests
{
    [Theory]
    [InlineData(ProtocolType.Tcp)]
    [InlineData(ProtocolType.Kcp)]
    public void A_lone_connection_reports_its_statuses_and_echoes_through_its_events(ProtocolType protocol)
    {
        using GamePeer peer = protocol == ProtocolType.Tcp ? new TcpGamePeer() : new KcpGamePeer();
        NetConnection connection = protocol == ProtocolType.Tcp
            ? new TCPConnection(EConnectionType.EGameServer, ReceiveQueueLimits.Default)
            : new KCPConnection(EConnectionType.EGameServer, ReceiveQueueLimits.Default);
        var seen = new List<string>();
        connection.StatusChanged += (type, status) => seen.Add($"status {type} {status}");
        connection.MessageReceived += item => seen.Add($"message {item.msg.head.cmd} {Convert.ToHexString(item.msg.MsgContent!)}");

        connection.SetHost("127.0.0.1", peer.Port);
        connection.ConnectServer();
        Assert.True(StepUntil(connection, () => connection.Status == EConnectionStatus.EConnected));
        // Sent after the worker has gone idle: the queued request must wake it.
        Thread.Sleep(50);
        connection.SendBuffer(9, 1, [1, 2]);
        connection.SendBuffer(10, 1, []);
        Assert.True(StepUntil(connection, () => seen.Count == 3));
        connection.CloseConnection();

        // A KCP close is never reported; a TCP one is.
        string[] closed = protocol == ProtocolType.Tcp ? ["status EGameServer EDisConnected"] : [];
        Assert.Equal(["status EGameServer EConnected", "message 9 0102", "message 10 ", .. closed], seen);
    }

    private static bool StepUntil(NetConnection connection, Func<bool> done)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed > NetHarness.Patience)
            {
                return false;
            }
            Thread.Sleep(1);
            connection.Update();
        }
        return true;
    }
}
