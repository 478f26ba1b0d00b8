/*
 * Builds the views that the scroll tests run on from inline JSON templates, so components, fields
 * and the reference to the cell template are set up the way a packaged template would do it. List
 * and Grid each return a new view with no data; the caller sets a renderer and generates cells.
 * Shown then reads back what is visible, sorted by data index because pooled cells need not be in
 * data order, with y negated so that distances below the top edge are positive. The fixture owns
 * the world and must outlive the views.
 */
using System.Globalization;
using System.Numerics;
using ScrollUI;
using Velmora.Engine;

namespace Velmora.Tests.UI.ScrollViews;

/// <summary>A headless world holding 300 x 500 scroll and grid views of 100-unit cells, their cell templates hidden inside them.</summary>
public sealed class ScrollViewScene : IDisposable
{
    public SystemFixture Fixture { get; } = new();

    public HeadlessHost Host => Fixture.Host;

    /// <summary>
    /// Invariant formatting keeps the decimal point: in a culture with a decimal comma, 1.5 would
    /// be written as 1,5 and break the JSON.
    /// </summary>
    private static string F(float v) => v.ToString(CultureInfo.InvariantCulture);

    public UIScrollView List(float spacing = 0)
    {
        // The two dollar signs make double braces the insertion marks, so the JSON's own single
        // braces stay literal.
        string json = $$"""
            {
              "name": "ScrollWindow",
              "components": [
                { "type": "Velmora.Engine.RectTransform", "fields": { "SizeDelta": [300, 500] } },
                { "type": "Velmora.Engine.Scroller", "fields": { "MovementType": "Clamped" } },
                { "type": "ScrollUI.UIScrollView", "fields": { "cellSize": 100, "spacing": {{F(spacing)}}, "cellTemplate": { "ref": "cell" } } }
              ],
              "children": [
                { "name": "Cell", "id": "cell", "active": false, "components": [
                    { "type": "Velmora.Engine.RectTransform", "fields": { "SizeDelta": [300, 100] } },
                    { "type": "ScrollUI.Cell" } ] }
              ]
            }
            """;
        return Template.Parse(json).Instantiate().GetComponent<UIScrollView>()!;
    }

    public UIGridView Grid()
    {
        // The view is 300 wide and its cells 100, which gives the 3 columns the grid test expects.
        // The cell's id is what the cellTemplate reference resolves to, and the cell starts
        // inactive so that the template itself is not shown.
        const string json = """
            {
              "name": "GridWindow",
              "components": [
                { "type": "Velmora.Engine.RectTransform", "fields": { "SizeDelta": [300, 500] } },
                { "type": "Velmora.Engine.Scroller" },
                { "type": "ScrollUI.UIGridView", "fields": { "cellSize": [100, 100], "cellTemplate": { "ref": "cell" } } }
              ],
              "children": [
                { "name": "Cell", "id": "cell", "active": false, "components": [
                    { "type": "Velmora.Engine.RectTransform" },
                    { "type": "ScrollUI.GridCell" } ] }
              ]
            }
            """;
        return Template.Parse(json).Instantiate().GetComponent<UIGridView>()!;
    }

    /// <summary>The visible cells of a view as (data index, top edge below the viewport's top).</summary>
    public static (int Index, float Top)[] Shown<TCell>(Component view) where TCell : Component =>
    [
        .. view.SceneObject.GetComponentsInChildren<TCell>()
            .Select(c => (Cell: c as Velmora.Scrolling.ScrollCell<ItemData, Context>, Rect: c.SceneObject.GetComponent<RectTransform>()!))
            .Where(c => c.Cell is { IsVisible: true })
            .Select(c => (c.Cell!.Index, -c.Rect.AnchoredPosition.Y))
            .OrderBy(c => c.Index),
    ];

    public void Dispose() => Fixture.Dispose();
}
