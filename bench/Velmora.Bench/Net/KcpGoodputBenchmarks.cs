using BenchmarkDotNet.Attributes;
using Velmora.Peers;

namespace Velmora.Bench.Net;

/// <summary>
/// One megabyte sent through a KCP server connection to the loopback peer in requests of 8,000
/// bytes, until the peer has every frame; the peer's link loses the given share of datagrams in
/// both directions (data and acknowledgements).
/// </summary>
public class KcpGoodputBenchmarks
{
    private const int Requests = 128;
    private static readonly byte[] _body = new byte[8000];

    private KcpGamePeer _peer = null!;
    private KCPConnection _kcp = null!;

    [Params(0, 5, 10)]
    public int LossPercent { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _peer = new KcpGamePeer { Mode = PeerMode.Drop };
        _peer.Inbound.Loss = LossPercent / 100.0;
        _peer.Outbound.Loss = LossPercent / 100.0;
        _kcp = LoopbackConnections.Open(new KCPConnection(EConnectionType.EGameServer, ReceiveQueueLimits.Default), _peer.Port);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _kcp.CloseConnection();
        _peer.Dispose();
    }

    [Benchmark]
    public void SendOneMegabyte()
    {
        _peer.ClearReceived();
        for (int i = 0; i < Requests; i++)
        {
            _kcp.SendBuffer(1, 1, _body);
        }
        LoopbackConnections.Pump(_kcp, () => _peer.FrameCount >= Requests);
    }
}
