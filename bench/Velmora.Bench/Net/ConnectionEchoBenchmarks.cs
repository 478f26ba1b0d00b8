using System.Diagnostics;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Velmora.Peers;

namespace Velmora.Bench.Net;

/// <summary>
/// Echoes through one TCP and one KCP server connection (request queue, worker thread, frame
/// cutting, per-frame dispatch of 4 messages to a listener). TCP talks to the loopback game peer,
/// beside a plain TCP socket writing and reading the same frames to the same peer as the limit.
/// KCP talks to the Go library's echo peer, beside a bare KCP session (the connection's own, with
/// no queue, worker or dispatch) exchanging the same frames with that peer, packed the same way, as
/// the limit. Round trip: one 64-byte request and its
/// echo. Burst: 1,000 requests queued at once and all their echoes; the mean is per message. Each
/// group's ratio is to its limit case.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
public class ConnectionEchoBenchmarks
{
    private const ushort Cmd = 1;
    private const int Burst = 1000;
    private static readonly byte[] _body = new byte[64];
    private static readonly byte[] _frame = PeerFrame.Encode(1, Cmd, _body);

    private TcpGamePeer _tcpPeer = null!;
    private GoKcpPeer _kcpPeer = null!;
    private TCPConnection _tcp = null!;
    private KCPConnection _kcp = null!;
    private TcpClient _raw = null!;
    private NetworkStream _rawStream = null!;
    private KcpUdpSession _bareKcp = null!;
    // Not disposed: the receive the close aborts still sets it from a pool thread.
    private readonly AutoResetEvent _bareKcpInput = new(false);
    private readonly byte[] _rawBurst = new byte[_frame.Length * Burst];
    private readonly byte[] _rawReply = new byte[_frame.Length * Burst];
    private int _received;

    [GlobalSetup]
    public void Setup()
    {
        _tcpPeer = new TcpGamePeer { Record = false };
        if (GoKcpPeer.ProgramPath is null)
        {
            throw new InvalidOperationException("bench/kcp-go/peer/kcpgopeer not found; scripts/setup.sh builds it");
        }

        _kcpPeer = new GoKcpPeer();
        _tcp = new TCPConnection(EConnectionType.EGameServer, ReceiveQueueLimits.Default);
        _kcp = new KCPConnection(EConnectionType.EMatchServer, ReceiveQueueLimits.Default);
        _tcp.MessageReceived += _ => _received++;
        _kcp.MessageReceived += _ => _received++;
        LoopbackConnections.Open(_tcp, _tcpPeer.Port);
        LoopbackConnections.Open(_kcp, _kcpPeer.Port);
        _bareKcp = new KcpUdpSession(_bareKcpInput);
        _bareKcp.Connect("127.0.0.1", _kcpPeer.Port);
        _raw = new TcpClient { NoDelay = true };
        _raw.Connect("127.0.0.1", _tcpPeer.Port);
        _rawStream = _raw.GetStream();
        for (int i = 0; i < Burst; i++)
        {
            _frame.CopyTo(_rawBurst, i * _frame.Length);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _tcp.CloseConnection();
        _kcp.CloseConnection();
        _raw.Dispose();
        _bareKcp.Close();
        _tcpPeer.Dispose();
        _kcpPeer.Dispose();
    }

    [Benchmark(Baseline = true), BenchmarkCategory("round trip")]
    public void RawSocketRoundTrip()
    {
        _rawStream.Write(_frame);
        _rawStream.ReadExactly(_rawReply, 0, _frame.Length);
    }

    [Benchmark, BenchmarkCategory("round trip")]
    public void TcpRoundTrip() => Echo(_tcp, 1);

    [Benchmark(Baseline = true), BenchmarkCategory("kcp round trip")]
    public void BareKcpRoundTrip() => BareKcpEcho(1);

    [Benchmark, BenchmarkCategory("kcp round trip")]
    public void KcpRoundTrip() => Echo(_kcp, 1);

    [Benchmark(Baseline = true, OperationsPerInvoke = Burst), BenchmarkCategory("burst")]
    public void RawSocketBurst()
    {
        _rawStream.Write(_rawBurst);
        _rawStream.ReadExactly(_rawReply);
    }

    [Benchmark(OperationsPerInvoke = Burst), BenchmarkCategory("burst")]
    public void TcpBurst() => Echo(_tcp, Burst);

    [Benchmark(Baseline = true, OperationsPerInvoke = Burst), BenchmarkCategory("kcp burst")]
    public void BareKcpBurst() => BareKcpEcho(Burst);

    [Benchmark(OperationsPerInvoke = Burst), BenchmarkCategory("kcp burst")]
    public void KcpBurst() => Echo(_kcp, Burst);

    private void Echo(NetConnection connection, int count)
    {
        _received = 0;
        for (int i = 0; i < count; i++)
        {
            connection.SendBuffer(Cmd, 1, _body);
        }
        LoopbackConnections.Pump(connection, () => _received >= count);
    }

    // Offers the frames as the window takes them, packed as the connection packs them (whole frames
    // up to its 8 KB send buffer per message), and reads until every echoed byte is back, waiting
    // as the connection's worker does when there is nothing to do.
    private void BareKcpEcho(int count)
    {
        int perMessage = NetThread.SendPacketBuffSize / _frame.Length * _frame.Length;
        int expected = _frame.Length * count;
        int offered = 0;
        int echoed = 0;
        var clock = Stopwatch.StartNew();
        while (echoed < expected)
        {
            int taken;
            bool worked = false;
            while (offered < expected && (taken = _bareKcp.Send(_rawBurst, offered, Math.Min(perMessage, expected - offered))) > 0)
            {
                offered += taken;
                worked = true;
            }

            _bareKcp.Update();
            int read = _bareKcp.Recv(_rawReply, 0, _rawReply.Length);
            if (read < 0)
            {
                throw new InvalidOperationException("the Go peer stopped acknowledging");
            }

            echoed += read;
            if (!worked && read == 0)
            {
                // As the connection's worker waits: for a datagram or the protocol's next update.
                _bareKcpInput.WaitOne(_bareKcp.MillisecondsToUpdate);
            }

            if (clock.Elapsed > LoopbackConnections.Patience)
            {
                throw new TimeoutException($"the Go peer echoed {echoed} of {expected} bytes");
            }
        }
    }
}
