using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Velmora.Peers;

namespace Velmora.Bench.Net;

/// <summary>
/// Echoes through one TCP and one KCP server connection to the loopback peer (request queue, worker
/// thread, frame cutting, per-frame dispatch of 4 messages to a listener), beside a plain TCP
/// socket writing and reading the same frames to the same peer as the limit. Round trip: one
/// 64-byte request and its echo. Burst: 1,000 requests queued at once and all their echoes; the
/// mean is per message. Each group's ratio is to its raw socket case.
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
    private KcpGamePeer _kcpPeer = null!;
    private TCPConnection _tcp = null!;
    private KCPConnection _kcp = null!;
    private TcpClient _raw = null!;
    private NetworkStream _rawStream = null!;
    private readonly byte[] _rawBurst = new byte[_frame.Length * Burst];
    private readonly byte[] _rawReply = new byte[_frame.Length * Burst];
    private int _received;

    [GlobalSetup]
    public void Setup()
    {
        _tcpPeer = new TcpGamePeer { Record = false };
        _kcpPeer = new KcpGamePeer { Record = false };
        _tcp = new TCPConnection(EConnectionType.EGameServer, ReceiveQueueLimits.Default);
        _kcp = new KCPConnection(EConnectionType.EMatchServer, ReceiveQueueLimits.Default);
        _tcp.MessageReceived += _ => _received++;
        _kcp.MessageReceived += _ => _received++;
        LoopbackConnections.Open(_tcp, _tcpPeer);
        LoopbackConnections.Open(_kcp, _kcpPeer);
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

    [Benchmark, BenchmarkCategory("round trip")]
    public void KcpRoundTrip() => Echo(_kcp, 1);

    [Benchmark(Baseline = true, OperationsPerInvoke = Burst), BenchmarkCategory("burst")]
    public void RawSocketBurst()
    {
        _rawStream.Write(_rawBurst);
        _rawStream.ReadExactly(_rawReply);
    }

    [Benchmark(OperationsPerInvoke = Burst), BenchmarkCategory("burst")]
    public void TcpBurst() => Echo(_tcp, Burst);

    [Benchmark(OperationsPerInvoke = Burst), BenchmarkCategory("burst")]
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
}
