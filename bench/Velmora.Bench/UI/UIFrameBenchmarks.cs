using BenchmarkDotNet.Attributes;
using Velmora.Engine;

namespace Velmora.Bench.UI;

/// <summary>
/// One frame's layout and draw list for a canvas of 500 controls (100 rows of an image background, a
/// text, a button with its image and an icon), beside the same canvas with nothing on it as the floor.
/// Each case rebuilds the same kept frame, as the renderer does every frame, so the allocated column is
/// what a steady frame costs after the warm-up.
/// </summary>
[MemoryDiagnoser]
public class UIFrameBenchmarks
{
    private HeadlessHost _empty = null!;
    private HeadlessHost _full = null!;
    private readonly UIFrame _emptyFrame = new();
    private readonly UIFrame _fullFrame = new();

    [GlobalSetup]
    public void Setup()
    {
        _empty = UIScenes.Canvas(rows: 0);
        _full = UIScenes.Canvas(rows: 100);
    }

    [Benchmark(Baseline = true, Description = "empty canvas (floor)")]
    public int EmptyFrame()
    {
        _empty.MakeCurrent();
        _emptyFrame.Rebuild(_empty.World);
        return UIScenes.CommandCount(_emptyFrame);
    }

    [Benchmark(Description = "canvas of 500 controls")]
    public int FullFrame()
    {
        _full.MakeCurrent();
        _fullFrame.Rebuild(_full.World);
        return UIScenes.CommandCount(_fullFrame);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _empty.Dispose();
        _full.Dispose();
    }
}
