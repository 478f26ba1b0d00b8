using BenchmarkDotNet.Attributes;
using Velmora.Engine;
using Velmora.Peers;

namespace Velmora.Bench.Web;

/// <summary>
/// The cost of one headless frame while the REST client holds 100 requests waiting for their answer
/// (its frame step walks them, each send routine polls its web request), beside an empty frame.
/// </summary>
public class RequestsInFlightBenchmarks
{
    private const int InFlight = 100;

    private HttpPeer _peer = null!;
    private HeadlessHost _idle = null!;
    private HeadlessHost _busy = null!;

    [GlobalSetup]
    public void Setup()
    {
        _peer = new HttpPeer();
        _peer.Script("/wait", HttpReply.Text("late") with { Delay = TimeSpan.FromHours(1) });
        _idle = new HeadlessHost();
        _idle.Step();
        _busy = new HeadlessHost();
        HttpClient.SetHttpDomain(_peer.Root);
        var client = HttpClient.Instance!;
        for (int i = 0; i < InFlight; i++)
        {
            client.Get("/wait", null, null);
        }
        _busy.Step();
        if (client.LiveRequestCount != InFlight)
        {
            throw new InvalidOperationException("The requests are not in flight.");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _busy.Dispose();
        _idle.Dispose();
        _peer.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void EmptyFrame()
    {
        _idle.Step();
    }

    [Benchmark]
    public void FrameWith100RequestsInFlight()
    {
        _busy.Step();
    }
}
