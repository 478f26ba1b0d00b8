/*
 * Times frames and item-count changes of a virtualised list on headless hosts. Setup writes the
 * row template into a temporary asset folder, then MakeList builds three windows, each with its
 * own host and an asset store over that folder: two for the frame cases and one for SetNumItems.
 * The scroll cases share ScrollFrame, which moves the content by hand before stepping the host,
 * while CellCentres needs no host.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Framework.UI;
using Velmora.Engine;

namespace Velmora.Bench.UI;

/// <summary>
/// One frame of a scrolling virtualised list of 10,000 items beside the same list of 50 items (the
/// baseline): both scroll the same distance each frame in a 300 x 500 view of 100-high rows, so the
/// same cells come and go; and a frame without scrolling of each. Then <c>SetNumItems(100000)</c> beside working out the same 100,000 cell
/// centres into a list (the floor).
/// </summary>
[MemoryDiagnoser]
public class UIListBenchmarks
{
    /// <summary>
    /// Gives the row no size of its own; the 300 x 100 cell comes from m_itemRect in the window
    /// below.
    /// </summary>
    private const string Row = """
        {
          "name": "Row",
          "components": [
            { "type": "Velmora.Engine.RectTransform", "fields": { "AnchorMin": [0, 1], "AnchorMax": [0, 1] } },
            { "type": "Velmora.Engine.Image" },
            { "type": "Framework.UI.UIListItem", "fields": { "mListAutoBinding": [ { "ref": "label" } ] } }
          ],
          "children": [
            { "name": "Label", "components": [ { "type": "Velmora.Engine.Label", "id": "label", "fields": { "FontSize": 20 } } ] }
          ]
        }
        """;

    private const string Window = """
        {
          "name": "ListWindow",
          "components": [
            { "type": "Velmora.Engine.RectTransform", "fields": { "SizeDelta": [300, 500] } },
            { "type": "Velmora.Engine.ScrollRect", "id": "scroll", "fields": { "Content": { "ref": "content" }, "Horizontal": false, "Inertia": false } }
          ],
          "children": [
            { "name": "Content", "components": [
                { "type": "Velmora.Engine.RectTransform", "id": "content", "fields": { "Pivot": [0, 1] } },
                { "type": "Framework.UI.UIList", "fields": { "m_itemRect": [300, 100], "m_itemName": "Row", "scrollRect": { "ref": "scroll" } } } ] }
          ]
        }
        """;

    private string _assets = null!;
    private (HeadlessHost Host, UIList List) _small;
    private (HeadlessHost Host, UIList List) _large;
    private (HeadlessHost Host, UIList List) _fill;
    /// <summary>
    /// Kept between invocations, so a scroll frame goes on from where the last one ended.
    /// </summary>
    private float _offset;

    [GlobalSetup]
    public void Setup()
    {
        _assets = Directory.CreateTempSubdirectory("velmora-bench-list-").FullName;
        // WriteAllText creates no missing directories, so UI must exist first. The row file is in
        // place before any list is made, since the window names it in m_itemName.
        Directory.CreateDirectory(Path.Combine(_assets, "UI"));
        File.WriteAllText(Path.Combine(_assets, "UI", "Row.template.json"), Row);
        _small = MakeList(50);
        _large = MakeList(10000);
        _fill = MakeList(0);
    }

    private (HeadlessHost, UIList) MakeList(int items)
    {
        var host = new HeadlessHost();
        host.World.Log.WriteToConsole = false;
        host.Start();
        host.World.Assets = new AssetStore(host.World.Clock, _assets);
        var window = Template.Parse(Window).Instantiate();
        var list = window.Transform.GetChild(0).SceneObject.GetComponent<UIList>()!;
        // The empty renderer keeps the filling of rows out of the timings.
        list.itemRenderer = (view, logic, item) => { };
        list.SetNumItems(items);
        // Runs two frames here so that the first ones after the build fall outside the
        // measurement.
        host.Step(2);
        return (host, list);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _small.Host.Dispose();
        _large.Host.Dispose();
        _fill.Host.Dispose();
        // The folder goes last because the hosts' asset stores are rooted in it.
        Directory.Delete(_assets, recursive: true);
    }

    /// <summary>Moves the content 37 units further down the first 4,000 (wrapping) and runs a frame.</summary>
    private void ScrollFrame((HeadlessHost Host, UIList List) list)
    {
        // From 3,996 the next step gives 4,033 % 4,000 = 33. Y therefore stays between 500 and
        // 4,499, inside the 5,000 units that 50 rows of 100 fill, so the small list does not run
        // out of rows.
        _offset = (_offset + 37) % 4000;
        var content = list.List.rt!;
        content.AnchoredPosition = content.AnchoredPosition with { Y = 500 + _offset };
        list.Host.Step();
    }

    [Benchmark(Baseline = true, Description = "scroll frame, 50 items")]
    public void ScrollSmall() => ScrollFrame(_small);

    [Benchmark(Description = "scroll frame, 10,000 items")]
    public void ScrollLarge() => ScrollFrame(_large);

    [Benchmark(Description = "still frame, 50 items")]
    public void StillSmall() => _small.Host.Step();

    [Benchmark(Description = "still frame, 10,000 items")]
    public void StillLarge() => _large.Host.Step();

    [Benchmark(Description = "100,000 cell centres into a list (floor)")]
    public List<Vector2> CellCentres()
    {
        // Capacity 0 makes the list grow as it fills, so the floor includes those reallocations.
        var centres = new List<Vector2>(0);
        for (int i = 0; i < 100000; i++)
        {
            // Half a cell in from the left and the top, with y falling by 100 a row: row 2 is at
            // (150, -250).
            centres.Add(new Vector2(150, -50 - 100 * i));
        }
        return centres;
    }

    [Benchmark(Description = "SetNumItems(100000)")]
    public int SetNumItems()
    {
        _fill.List.SetNumItems(100000);
        return _fill.List.listLogic.Count;
    }
}
