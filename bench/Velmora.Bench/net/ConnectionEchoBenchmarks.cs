using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using Velmora.Peers;

namespace Velmora.Bench.Net;

/// <summary>
/// Echoes through one TCP and one KCP server connection to the loopback peer (request queue, worker
/// thread, frame cutting, per-frame dispatch to a listener), beside a plain TCP socket writing and
/// reading the same frames as the limit. Round trip: one 64-byte request and its echo. Burst: 1,000
/// requests queued at once and all their echoes; the mean is per message.
/// </summary>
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
    private readonly byte[] _rawReply = new byte[_frame.Length * Burst];
    private int _received;

    [GlobalSetup]
    public void Setup()
    {
        _tcpPeer = new TcpGamePeer { Record = false };
        _kcpPeer = new KcpGamePeer { Record = false };
        EventManager.instance.RegisterNetEventHandler(Cmd, _ => _received++);
        _tcp = LoopbackConnections.Open(new TCPConnection(EConnectionType.EGameServer), _tcpPeer);
        _kcp = LoopbackConnections.Open(new KCPConnection(EConnectionType.EMatchServer), _kcpPeer);
        _raw = new TcpClient { NoDelay = true };
        _raw.Connect("127.0.0.1", _tcpPeer.Port);
        _rawStream = _raw.GetStream();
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

    [Benchmark(Baseline = true)]
    public void RawSocketRoundTrip()
    {
        _rawStream.Write(_frame);
        _rawStream.ReadExactly(_rawReply, 0, _frame.Length);
    }

    [Benchmark]
    public void TcpRoundTrip() => Echo(_tcp, 1);

    [Benchmark]
    public void KcpRoundTrip() => Echo(_kcp, 1);

    [Benchmark(OperationsPerInvoke = Burst)]
    public void RawSocketBurst()
    {
        var frames = new byte[_frame.Length * Burst];
        for (int i = 0; i < Burst; i++)
        {
            _frame.CopyTo(frames, i * _frame.Length);
        }
        _rawStream.Write(frames);
        _rawStream.ReadExactly(_rawReply);
    }

    [Benchmark(OperationsPerInvoke = Burst)]
    public void TcpBurst() => Echo(_tcp, Burst);

    [Benchmark(OperationsPerInvoke = Burst)]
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
