using System.Diagnostics;

namespace Velmora.Bench.Net;

/// <summary>
/// Server connections to the loopback peers, driven without a world: the benchmark thread plays the
/// main thread and calls the connection's frame step in a loop.
/// </summary>
internal static class LoopbackConnections
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    public static T Open<T>(T connection, int port) where T : NetConnection
    {
        connection.SetHost("127.0.0.1", port);
        connection.ConnectServer();
        Pump(connection, () => connection.Status == EConnectionStatus.EConnected);
        return connection;
    }

    /// <summary>Steps the connection until the condition holds.</summary>
    public static void Pump(NetConnection connection, Func<bool> done)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            connection.Update();
            if (clock.Elapsed > Patience)
            {
                throw new TimeoutException($"{connection.mConnectionType} did not finish; status {connection.Status}");
            }
        }
    }
}
