using BenchmarkDotNet.Attributes;
using Velmora.Engine;

namespace Velmora.Bench.UI;

/// <summary>
/// A whole headless frame (the world's frame step, then the UI frame the renderer draws) with one
/// canvas of 50 controls, beside the same frame in a world that also holds 10,000 plain objects (1,000
/// roots of nine children each, with no components): what objects outside the UI cost a frame.
/// </summary>
[MemoryDiagnoser]
public class PlainObjectFrameBenchmarks
{
    private HeadlessHost _alone = null!;
    private HeadlessHost _crowded = null!;
    private readonly UIFrame _aloneFrame = new();
    private readonly UIFrame _crowdedFrame = new();

    [GlobalSetup]
    public void Setup()
    {
        _alone = UIScenes.Canvas(rows: 10);
        _crowded = UIScenes.Canvas(rows: 10);
        for (int root = 0; root < 1000; root++)
        {
            var parent = new SceneObject($"plain{root}");
            for (int child = 0; child < 9; child++)
            {
                new SceneObject($"plain{root}.{child}").Transform.SetParent(parent.Transform);
            }
        }
    }

    [Benchmark(Baseline = true, Description = "one canvas alone (floor)")]
    public int Alone() => Frame(_alone, _aloneFrame);

    [Benchmark(Description = "one canvas and 10,000 plain objects")]
    public int Crowded() => Frame(_crowded, _crowdedFrame);

    private static int Frame(HeadlessHost host, UIFrame frame)
    {
        host.Step();
        frame.Rebuild(host.World);
        return UIScenes.CommandCount(frame);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _alone.Dispose();
        _crowded.Dispose();
    }
}
