using System.Globalization;
using System.Numerics;
using Framework.UI;
using Velmora.Engine;

namespace Velmora.Tests.UI.List;

/// <summary>
/// A headless world whose asset folder holds a row cell template ("Row": a named label on a cell of
/// the list's default size) and a list window built from a template: a scroll view of the given size
/// whose content carries the list.
/// </summary>
public sealed class ListScene : IDisposable
{
    public const string RowTemplate = """
        {
          "name": "Row",
          "components": [
            { "type": "Velmora.Engine.RectTransform", "fields": { "AnchorMin": [0, 1], "AnchorMax": [0, 1], "Pivot": [0.5, 0.5] } },
            { "type": "Velmora.Engine.Image" },
            { "type": "Framework.UI.UIListItem", "fields": { "mListAutoBinding": [ { "ref": "label" } ] } }
          ],
          "children": [
            { "name": "Label", "components": [
                { "type": "Velmora.Engine.RectTransform", "fields": { "AnchorMin": [0, 0], "AnchorMax": [1, 1], "SizeDelta": [0, 0] } },
                { "type": "Velmora.Engine.Label", "id": "label", "fields": { "FontSize": 20 } } ] }
          ]
        }
        """;

    private readonly TempFolder _assets = new();

    public ListScene()
    {
        Fixture = new SystemFixture();
        _assets.Write("UI/Row.template.json", RowTemplate);
        World.Assets = new AssetStore(World.Clock, _assets.Path);
    }

    public SystemFixture Fixture { get; }

    public World World => Fixture.World;

    public HeadlessHost Host => Fixture.Host;

    public ScrollRect Scroll { get; private set; } = null!;

    /// <summary>Writes a template under the asset folder's UI folder.</summary>
    public void WriteTemplate(string name, string json) => _assets.Write($"UI/{name}.template.json", json);

    private static string F(float v) => v.ToString(CultureInfo.InvariantCulture);

    private static string V(Vector2 v) => $"[{F(v.X)}, {F(v.Y)}]";

    /// <summary>A scroll view of <paramref name="view"/> whose content carries a list of <paramref name="item"/> cells, given extra list fields as JSON.</summary>
    public UIList List(Vector2 view, Vector2 item, EUIListLayout layout = EUIListLayout.Top2Bottom, Vector2 spacing = default, string extraFields = "", string cell = "Row")
    {
        bool horizontal = layout is EUIListLayout.Left2Right or EUIListLayout.Right2Left;
        string json = $$"""
            {
              "name": "ListWindow",
              "components": [
                { "type": "Velmora.Engine.RectTransform", "fields": { "SizeDelta": {{V(view)}} } },
                { "type": "Velmora.Engine.ScrollRect", "id": "scroll", "fields": {
                    "Content": { "ref": "content" }, "Horizontal": {{(horizontal ? "true" : "false")}}, "Vertical": {{(horizontal ? "false" : "true")}}, "Inertia": false } }
              ],
              "children": [
                { "name": "Content", "components": [
                    { "type": "Velmora.Engine.RectTransform", "id": "content", "fields": { "Pivot": [0, 1] } },
                    { "type": "Framework.UI.UIList", "id": "list", "fields": {
                        "m_itemRect": {{V(item)}}, "m_spacing": {{V(spacing)}}, "m_itemName": "{{cell}}", "layout": "{{layout}}",
                        "scrollRect": { "ref": "scroll" } {{extraFields}} } } ] }
              ]
            }
            """;
        var window = Template.Parse(json).Instantiate();
        Scroll = window.GetComponent<ScrollRect>()!;
        return window.Transform.GetChild(0).SceneObject.GetComponent<UIList>()!;
    }

    /// <summary>A vertical scroll view of <paramref name="view"/> whose content carries a stacking group and a layout-group list of <paramref name="item"/> rows.</summary>
    public UIListNew ListNew(Vector2 view, Vector2 item, int cacheNum, string cell = "Row")
    {
        string json = $$"""
            {
              "name": "ListNewWindow",
              "components": [
                { "type": "Velmora.Engine.RectTransform", "id": "viewport", "fields": { "SizeDelta": {{V(view)}} } },
                { "type": "Velmora.Engine.ScrollRect", "id": "scroll", "fields": { "Content": { "ref": "content" }, "Horizontal": false, "Inertia": false } }
              ],
              "children": [
                { "name": "Content", "components": [
                    { "type": "Velmora.Engine.RectTransform", "id": "content", "fields": { "SizeDelta": [{{F(view.X)}}, 0] } },
                    { "type": "Framework.UI.UIVerticalLayoutGroup", "id": "group", "fields": { "Viewport": { "ref": "viewport" } } },
                    { "type": "Framework.UI.UIListNew", "fields": {
                        "defaultItemSize": {{V(item)}}, "m_itemName": "{{cell}}", "cacheNum": {{cacheNum}},
                        "scrollRect": { "ref": "scroll" }, "layout": { "ref": "group" } } } ] }
              ]
            }
            """;
        var window = Template.Parse(json).Instantiate();
        Scroll = window.GetComponent<ScrollRect>()!;
        return window.Transform.GetChild(0).SceneObject.GetComponent<UIListNew>()!;
    }

    public static int[] Attached(UIListNew list) => [.. list.listLogic.Where(r => r.itemView is not null).Select(r => r.m_index)];

    /// <summary>Item indices that have a view attached, in order.</summary>
    public static int[] Attached(UIList list) => [.. list.listLogic.Where(r => r.itemView is not null).Select(r => r.m_index)];

    public void Dispose()
    {
        Fixture.Dispose();
        _assets.Dispose();
    }
}
