/*
 * Setup builds two headless worlds with the same code, one with no rows and one with 100, and
 * keeps both alive for the whole run. Each benchmark makes its own world current, builds one UI
 * frame from it and returns the number of draw commands, so the result of the work is used. The
 * difference between the two is the cost of the rows.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Velmora.Engine;

namespace Velmora.Bench.UI;

/// <summary>
/// One frame's layout and draw list for a canvas of 500 controls (100 rows of an image background, a
/// text, a button with its image and an icon), beside the same canvas with nothing on it as the floor.
/// </summary>
[MemoryDiagnoser]
public class UIFrameBenchmarks
{
    private HeadlessHost _empty = null!;
    private HeadlessHost _full = null!;

    [GlobalSetup]
    public void Setup()
    {
        _empty = MakeWorld(rows: 0);
        _full = MakeWorld(rows: 100);
        // Each row adds five: the background Image, the Label, the button's Image, the Button and
        // the RawImage, so 100 rows give 500. The check stops the run if a change to MakeWorld
        // makes the benchmark's description untrue.
        int controls = _full.World.FindComponents<UIBehaviour>().Count;
        if (controls != 500)
        {
            throw new InvalidOperationException($"expected 500 controls, built {controls}");
        }
    }

    private static HeadlessHost MakeWorld(int rows)
    {
        var host = new HeadlessHost();
        host.Start();
        // Both sides are exactly twice the 428 by 926 reference resolution set below, so width and
        // height give the same scale ratio.
        host.World.Screen.Width = 856;
        host.World.Screen.Height = 1852;
        var canvasObject = new SceneObject("Canvas");
        var canvasRect = canvasObject.AddComponent<RectTransform>();
        canvasObject.AddComponent<Canvas>();
        canvasObject.AddComponent<CanvasScaler>().ReferenceResolution = new Vector2(428, 926);
        canvasObject.AddComponent<GraphicRaycaster>();
        for (int i = 0; i < rows; i++)
        {
            // The anchors stretch the row along the canvas's top edge, and the size makes it 40
            // units tall. Rows step down by 44, leaving a gap of 4. Row 99 sits at -4376, so most
            // rows lie below the 926-unit reference height.
            var row = Element(canvasRect.Transform, $"row{i}", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 40), new Vector2(0, -20 - 44 * i));
            row.SceneObject.AddComponent<Image>().Color = new Color(0.2f, 0.2f, 0.25f);
            var text = Element(row.Transform, "text", new Vector2(0, 0), new Vector2(0.6f, 1), Vector2.Zero, Vector2.Zero);
            var label = text.SceneObject.AddComponent<Label>();
            label.Text = $"第 {i} 行 row {i}";
            label.FontSize = 18;
            label.Alignment = TextAnchor.MiddleLeft;
            // With a zero size delta the anchors alone set the size: a quarter of the row's width
            // and 0.8 of its height, which is 32 units.
            var button = Element(row.Transform, "button", new Vector2(0.7f, 0.1f), new Vector2(0.95f, 0.9f), Vector2.Zero, Vector2.Zero);
            button.SceneObject.AddComponent<Image>().Color = new Color(0.2f, 0.5f, 0.9f);
            button.SceneObject.AddComponent<Button>();
            // Both anchors meet at the button's centre, so here the size delta is the icon's whole
            // size, 20 by 20.
            var icon = Element(button.Transform, "icon", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(20, 20), Vector2.Zero);
            icon.SceneObject.AddComponent<RawImage>();
        }
        return host;
    }

    private static RectTransform Element(Transform parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 size, Vector2 position)
    {
        var obj = new SceneObject(name);
        // Passing false keeps the local values as they are, not recomputed to hold the object's
        // world position.
        obj.Transform.SetParent(parent, false);
        var rect = obj.AddComponent<RectTransform>();
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
        return rect;
    }

    [Benchmark(Baseline = true, Description = "empty canvas (floor)")]
    public int EmptyFrame()
    {
        // Two worlds exist at once, so the one to be measured is selected before the build.
        _empty.MakeCurrent();
        return UIFrame.Build(_empty.World).Batches.Sum(b => b.Commands.Count);
    }

    [Benchmark(Description = "canvas of 500 controls")]
    public int FullFrame()
    {
        _full.MakeCurrent();
        return UIFrame.Build(_full.World).Batches.Sum(b => b.Commands.Count);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _empty.Dispose();
        _full.Dispose();
    }
}
