using BenchmarkDotNet.Attributes;
using ScrollUI;
using Velmora.Engine;

namespace Velmora.Bench.UI;

/// <summary>
/// One headless frame of a scroll view of 10,000 rows beside the same view of 10 rows (the
/// baseline): both move 0.37 rows each frame within the first five rows of a 300 x 500 view of
/// 100-high cells, so the same cells come and go and are filled through a renderer.
/// </summary>
[MemoryDiagnoser]
public class ScrollViewBenchmarks
{
    private const string Window = """
        {
          "name": "ScrollWindow",
          "components": [
            { "type": "Velmora.Engine.RectTransform", "fields": { "SizeDelta": [300, 500] } },
            { "type": "Velmora.Engine.Scroller" },
            { "type": "ScrollUI.UIScrollView", "fields": { "cellSize": 100, "cellTemplate": { "ref": "cell" } } }
          ],
          "children": [
            { "name": "Cell", "id": "cell", "active": false, "components": [
                { "type": "Velmora.Engine.RectTransform", "fields": { "SizeDelta": [300, 100] } },
                { "type": "Velmora.Engine.Image" },
                { "type": "ScrollUI.Cell" } ] }
          ]
        }
        """;

    private (HeadlessHost Host, Scroller Scroller) _small;
    private (HeadlessHost Host, Scroller Scroller) _large;
    private float _position;
    private int _filled;

    [GlobalSetup]
    public void Setup()
    {
        _small = Make(10);
        _large = Make(10000);
    }

    private (HeadlessHost, Scroller) Make(int rows)
    {
        var host = new HeadlessHost();
        host.World.Log.WriteToConsole = false;
        host.Start();
        var window = Template.Parse(Window).Instantiate();
        var view = window.GetComponent<UIScrollView>()!;
        view.itemRenderer = (v, l, go) => _filled++;
        view.GenerateCells(rows);
        host.Step(2);
        return (host, window.GetComponent<Scroller>()!);
    }

    [Benchmark(Baseline = true, Description = "scroll frame, 10 rows")]
    public int Small() => Frame(_small);

    [Benchmark(Description = "scroll frame, 10,000 rows")]
    public int Large() => Frame(_large);

    private int Frame((HeadlessHost Host, Scroller Scroller) view)
    {
        _position = (_position + 0.37f) % 5;
        view.Scroller.JumpTo(_position);
        view.Host.Step();
        return _filled;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _small.Host.Dispose();
        _large.Host.Dispose();
    }
}
