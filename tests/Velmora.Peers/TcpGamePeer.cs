/*
 * Accepts loopback TCP connections on one background thread and serves each on a thread of its
 * own, which reads bytes, hands them to the inherited Handle with a FrameStream private to that
 * connection, and writes back the replies. The client list is shared between these threads and the
 * caller's, so it is touched only under its lock, and pushes and cuts work on a snapshot.
 */
using System.Net;
using System.Net.Sockets;

namespace Velmora.Peers;

/// <summary>The game server over TCP on 127.0.0.1 and an ephemeral port.</summary>
public sealed class TcpGamePeer : GamePeer
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly List<TcpClient> _clients = [];
    private readonly Thread _acceptThread;
    private volatile bool _stopped;

    public TcpGamePeer()
    {
        // Must come before the accept thread: accepting on an unstarted listener throws
        // InvalidOperationException, which AcceptLoop takes as its signal to end.
        _listener.Start();
        _acceptThread = new Thread(AcceptLoop) { IsBackground = true, Name = "TCP peer accept" };
        _acceptThread.Start();
    }

    public override int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    /// <summary>Closes every connection as soon as it is accepted.</summary>
    public bool CutOnAccept { get; set; }

    public override void PushRaw(byte[] bytes)
    {
        foreach (var client in Clients())
        {
            Send(client, bytes);
        }
    }

    /// <summary>Sends the bytes in pieces of the given sizes, pausing between them so they arrive in separate reads.</summary>
    public void PushInPieces(byte[] bytes, params int[] pieceSizes)
    {
        int start = 0;
        // The full length is appended as a last size, so what the given sizes leave over is sent
        // too: 10 bytes with sizes 3 and 4 go out as 3, 4 and 3.
        foreach (int size in pieceSizes.Append(bytes.Length))
        {
            int end = Math.Min(bytes.Length, start + size);
            PushRaw(bytes[start..end]);
            start = end;
            Thread.Sleep(50);
            if (start == bytes.Length)
            {
                break;
            }
        }
    }

    public override void Cut()
    {
        foreach (var client in Clients())
        {
            client.Close();
        }
    }

    public override void Dispose()
    {
        _stopped = true;
        // Stopping the listener makes a blocked accept throw, which ends AcceptLoop and lets the
        // Join below return.
        _listener.Stop();
        Cut();
        _acceptThread.Join();
    }

    private TcpClient[] Clients()
    {
        lock (_clients)
        {
            // A copy, so that slow writes and closes happen outside the lock that ClientLoop needs
            // to remove itself.
            return [.. _clients];
        }
    }

    private static void Send(TcpClient client, byte[] bytes)
    {
        try
        {
            // A push and an echo can write to the same client from different threads; the lock
            // keeps each one's bytes together.
            lock (client)
            {
                client.GetStream().Write(bytes);
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException)
        {
            // The client is gone; nothing to deliver to.
        }
    }

    private void AcceptLoop()
    {
        while (!_stopped)
        {
            TcpClient client;
            try
            {
                client = _listener.AcceptTcpClient();
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            // A cut connection is counted though it never enters the list, so a caller can still
            // wait for it.
            if (CutOnAccept)
            {
                client.Close();
                CountClient();
                continue;
            }
            // With Nagle's algorithm on, a small piece could be held back and joined to the next,
            // defeating PushInPieces.
            client.NoDelay = true;
            lock (_clients)
            {
                _clients.Add(client);
            }
            // Counted once it can be pushed to, so a test that waited for it can push at once.
            CountClient();
            new Thread(() => ClientLoop(client)) { IsBackground = true, Name = "TCP peer client" }.Start();
        }
    }

    private void ClientLoop(TcpClient client)
    {
        var frames = new FrameStream();
        var buffer = new byte[65_536];
        try
        {
            var stream = client.GetStream();
            int read;
            while ((read = stream.Read(buffer)) > 0)
            {
                var replies = Handle(frames, buffer.AsSpan(0, read));
                // Waits once per read, before its first reply, however many replies the read
                // produced.
                if (replies.Count > 0 && EchoDelay > TimeSpan.Zero)
                {
                    Thread.Sleep(EchoDelay);
                }
                foreach (var reply in replies)
                {
                    Send(client, reply);
                }
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException)
        {
            // Closed by the client or by Cut.
        }
        finally
        {
            client.Close();
            lock (_clients)
            {
                _clients.Remove(client);
            }
        }
    }
}
