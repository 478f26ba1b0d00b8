using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Velmora.Engine;
using Velmora.Peers;

namespace Velmora.Bench.Net;

/// <summary>
/// A long run of mixed traffic (not part of CI): numbered requests echoed over one TCP and one KCP
/// connection whose link loses and duplicates 5 % of the datagrams each way, beside two hostile
/// peers: a TCP server that answers with random bytes and a UDP server that answers every datagram
/// with empty, random and impossible KCP segments. The hostile connections are reconnected whenever
/// they drop. Prints memory at start (after a warm-up) and end, messages lost on the healthy
/// connections, their drops, and what the hostile side did. "soak [MINUTES]", 10 by default.
/// </summary>
internal static class SoakRun
{
    private const int FramesPerSecond = 60;
    // Below the 4 messages a connection hands on per frame, so the healthy queues do not grow.
    private const int RequestsPerFrame = 3;
    // The JIT's tiers and the thread pool settle in the first minute.
    private static readonly TimeSpan _warmUp = TimeSpan.FromSeconds(60);

    public static int Run(string[] args)
    {
        double minutes = args.Length > 0 ? double.Parse(args[0], CultureInfo.InvariantCulture) : 10;
        var logged = new Dictionary<LogKind, int>();
        // A bare world holds the log: the connections' worker threads carry it, so their entries are counted.
        using var host = new HeadlessHost();
        host.World.Log.WriteToConsole = false;
        host.World.Log.Written += (kind, _) =>
        {
            lock (logged)
            {
                logged[kind] = logged.GetValueOrDefault(kind) + 1;
            }
        };

        using var tcpPeer = new TcpGamePeer { Record = false };
        using var kcpPeer = new KcpGamePeer(seed: 7) { Record = false };
        foreach (var link in new[] { kcpPeer.Inbound, kcpPeer.Outbound })
        {
            link.Loss = 0.05;
            link.Duplicate = 0.05;
        }
        using var garbageTcp = new TcpGamePeer { Mode = PeerMode.Drop, Record = false };
        using var garbageUdp = new GarbageUdpServer();

        var healthy = new[]
        {
            new Traffic(new TCPConnection(EConnectionType.EGameServer, ReceiveQueueLimits.Default), tcpPeer.Port),
            new Traffic(new KCPConnection(EConnectionType.EMatchServer, ReceiveQueueLimits.Default), kcpPeer.Port),
        };
        var hostile = new[]
        {
            new Traffic(new TCPConnection(EConnectionType.EStreamServer, ReceiveQueueLimits.Default), garbageTcp.Port),
            new Traffic(new KCPConnection(EConnectionType.EGateWayServer, ReceiveQueueLimits.Default), garbageUdp.Port),
        };
        foreach (var traffic in healthy.Concat(hostile))
        {
            traffic.Connection.SetHost("127.0.0.1", traffic.Port);
            traffic.Connection.ConnectServer();
        }

        var random = new Random(11);
        var clock = Stopwatch.StartNew();
        var end = TimeSpan.FromMinutes(minutes);
        (long Managed, long WorkingSet)? start = null;
        long frame = 0;
        Console.WriteLine($"soak: {minutes} min, {FramesPerSecond} frames/s, {RequestsPerFrame} requests per frame per healthy connection");
        while (clock.Elapsed < end)
        {
            foreach (var traffic in healthy)
            {
                traffic.Step(RequestsPerFrame, random);
            }
            foreach (var traffic in hostile)
            {
                traffic.Step(frame % 10 == 0 ? 1 : 0, random);
            }
            if (frame % 6 == 0)
            {
                byte[] garbage = new byte[random.Next(1, 3000)];
                random.NextBytes(garbage);
                garbageTcp.PushRaw(garbage);
            }
            if (start is null && clock.Elapsed > _warmUp)
            {
                start = Memory();
                Console.WriteLine($"soak: after warm-up, managed {Mb(start.Value.Managed)}, working set {Mb(start.Value.WorkingSet)}");
            }
            if (frame % (FramesPerSecond * 60) == 0 && frame > 0)
            {
                Console.WriteLine($"soak: {clock.Elapsed.TotalMinutes:0} min, working set {Mb(Environment.WorkingSet)}, "
                    + string.Join(", ", healthy.Select(t => $"{t.Connection.mConnectionType} {t.Received}/{t.Sent}")));
            }
            frame++;
            long due = frame * 1000 / FramesPerSecond;
            int wait = (int)(due - clock.ElapsedMilliseconds);
            if (wait > 0)
            {
                Thread.Sleep(wait);
            }
        }

        // Let the last echoes come back.
        var drain = Stopwatch.StartNew();
        while (healthy.Any(t => t.Received < t.Sent) && drain.Elapsed < TimeSpan.FromSeconds(30))
        {
            foreach (var traffic in healthy.Concat(hostile))
            {
                traffic.Step(0, random);
            }
            Thread.Sleep(1000 / FramesPerSecond);
        }
        var finish = Memory();
        start ??= finish;

        Console.WriteLine();
        Console.WriteLine("| measure | start | end | change |");
        Console.WriteLine("|---|---:|---:|---:|");
        Console.WriteLine($"| managed heap | {Mb(start.Value.Managed)} | {Mb(finish.Managed)} | {Change(start.Value.Managed, finish.Managed)} |");
        Console.WriteLine($"| working set | {Mb(start.Value.WorkingSet)} | {Mb(finish.WorkingSet)} | {Change(start.Value.WorkingSet, finish.WorkingSet)} |");
        Console.WriteLine();
        Console.WriteLine("| connection | sent | echoed back in order | lost | out of order | drops |");
        Console.WriteLine("|---|---:|---:|---:|---:|---:|");
        foreach (var traffic in healthy)
        {
            Console.WriteLine($"| {traffic.Connection.mProtocolType} (healthy) | {traffic.Sent} | {traffic.Received} | {traffic.Sent - traffic.Received} | {traffic.OutOfOrder} | {traffic.Drops} |");
        }
        foreach (var traffic in hostile)
        {
            Console.WriteLine($"| {traffic.Connection.mProtocolType} (hostile) | {traffic.Sent} | {traffic.Received} | - | {traffic.OutOfOrder} | {traffic.Drops} |");
        }
        Console.WriteLine();
        Console.WriteLine($"garbage datagrams sent: {garbageUdp.Sent}; log entries: "
            + string.Join(", ", logged.OrderBy(e => e.Key).Select(e => $"{e.Key} {e.Value}")));
        Console.WriteLine("crashes: 0 (the process ran to the end)");

        foreach (var traffic in healthy.Concat(hostile))
        {
            traffic.Connection.CloseConnection();
        }
        return healthy.All(t => t.Received == t.Sent && t.OutOfOrder == 0 && t.Drops == 0) ? 0 : 1;
    }

    private static (long Managed, long WorkingSet) Memory()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        // The heap size the last (full) collection left; GetTotalMemory read negative on this runtime.
        return (GC.GetGCMemoryInfo().HeapSizeBytes, Environment.WorkingSet);
    }

    private static string Mb(long bytes) => (bytes / 1048576.0).ToString("0.0", CultureInfo.InvariantCulture) + " MB";

    private static string Change(long from, long to) => ((to - from) * 100.0 / from).ToString("+0.0;-0.0", CultureInfo.InvariantCulture) + " %";

    /// <summary>One connection's numbered requests and the echoes seen; reconnects it when it drops.</summary>
    private sealed class Traffic
    {
        private long _next;
        private long _expected;
        private EConnectionStatus _last = EConnectionStatus.ENone;

        public Traffic(NetConnection connection, int port)
        {
            Connection = connection;
            Port = port;
            connection.MessageReceived += item =>
            {
                // Both transports deliver in order, so the next number is the only one expected; keeping
                // no set of numbers seen keeps the run's own memory flat.
                var body = item.msg.MsgContent;
                if (body is { Length: >= 8 } && BinaryPrimitives.ReadInt64BigEndian(body) == _expected)
                {
                    _expected++;
                    Received++;
                }
                else
                {
                    OutOfOrder++;
                }
            };
        }

        public NetConnection Connection { get; }

        public int Port { get; }

        public long Sent => _next;

        public long Received { get; private set; }

        public int Drops { get; private set; }

        /// <summary>Echoes that were not the next number: duplicated, reordered or foreign.</summary>
        public long OutOfOrder { get; private set; }

        /// <summary>One frame: hands on what arrived, updates the status, then sends while connected.</summary>
        public void Step(int requests, Random random)
        {
            Connection.Update();
            var status = Connection.Status;
            if (_last == EConnectionStatus.EConnected && status != EConnectionStatus.EConnected)
            {
                Drops++;
            }
            _last = status;
            if (status is EConnectionStatus.EDisConnected or EConnectionStatus.EConnectFailed)
            {
                Connection.ConnectServer();
                return;
            }
            if (status != EConnectionStatus.EConnected)
            {
                return;
            }
            for (int i = 0; i < requests; i++)
            {
                var body = new byte[8 + random.Next(0, 200)];
                BinaryPrimitives.WriteInt64BigEndian(body, _next++);
                Connection.SendBuffer(1, 1, body);
            }
        }
    }

    /// <summary>A UDP server on loopback that answers every datagram with datagrams no KCP peer may send.</summary>
    private sealed class GarbageUdpServer : IDisposable
    {
        private readonly Socket _socket = new(AddressFamily.InterNetwork, SocketType.Dgram, System.Net.Sockets.ProtocolType.Udp);
        private readonly Thread _thread;
        private readonly Random _random = new(13);
        private volatile bool _stopped;
        private long _sent;

        public GarbageUdpServer()
        {
            _socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            _socket.ReceiveTimeout = 200;
            _thread = new Thread(Loop) { IsBackground = true, Name = "garbage UDP peer" };
            _thread.Start();
        }

        public int Port => ((IPEndPoint)_socket.LocalEndPoint!).Port;

        public long Sent => Interlocked.Read(ref _sent);

        public void Dispose()
        {
            _stopped = true;
            _thread.Join();
            _socket.Dispose();
        }

        private void Loop()
        {
            var buffer = new byte[2048];
            // Per client address, so every new conversation meets the same treatment.
            var sequences = new Dictionary<EndPoint, uint>();
            while (!_stopped)
            {
                EndPoint from = new IPEndPoint(IPAddress.Any, 0);
                try
                {
                    _socket.ReceiveFrom(buffer, ref from);
                }
                catch (SocketException)
                {
                    continue;
                }
                uint sn = sequences.GetValueOrDefault(from);
                var random = new byte[_random.Next(1, 600)];
                _random.NextBytes(random);
                sequences[from] = sn + 2;
                foreach (var datagram in new[] { [], random, Push(sn, fragment: 200), Push(sn + 1, fragment: 0) })
                {
                    try
                    {
                        _socket.SendTo(datagram, from);
                        Interlocked.Increment(ref _sent);
                    }
                    catch (SocketException)
                    {
                        // The client went away; it comes back on a new port.
                    }
                }
            }
        }

        // A push of conversation 0 carrying random bytes, which are no frame.
        private byte[] Push(uint sn, byte fragment)
        {
            var data = new byte[_random.Next(0, 400)];
            _random.NextBytes(data);
            var bytes = new byte[24 + data.Length];
            bytes[4] = 81;
            bytes[5] = fragment;
            BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(6), 128);
            BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(12), sn);
            BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(20), (uint)data.Length);
            data.CopyTo(bytes, 24);
            return bytes;
        }
    }
}
