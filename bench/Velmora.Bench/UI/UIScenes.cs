using System.Numerics;
using Velmora.Engine;

namespace Velmora.Bench.UI;

/// <summary>Headless worlds with one scaled canvas of rows of controls, for the UI frame cases.</summary>
internal static class UIScenes
{
    public const int ControlsPerRow = 5;

    /// <summary>
    /// A started headless world on a portrait screen with one canvas of <paramref name="rows"/> rows,
    /// each an image background, a text of Chinese and Latin characters, a button with its image and a
    /// raw-image icon.
    /// </summary>
    public static HeadlessHost Canvas(int rows)
    {
        var host = new HeadlessHost();
        host.Start();
        host.World.Screen.Width = 856;
        host.World.Screen.Height = 1852;
        var canvasObject = new SceneObject("Canvas");
        var canvasRect = canvasObject.AddComponent<RectTransform>();
        canvasObject.AddComponent<Canvas>();
        canvasObject.AddComponent<CanvasScaler>().ReferenceResolution = new Vector2(428, 926);
        canvasObject.AddComponent<GraphicRaycaster>();
        for (int i = 0; i < rows; i++)
        {
            var row = Element(canvasRect.Transform, $"row{i}", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 40), new Vector2(0, -20 - 44 * i));
            row.SceneObject.AddComponent<Image>().Color = new Color(0.2f, 0.2f, 0.25f);
            var text = Element(row.Transform, "text", new Vector2(0, 0), new Vector2(0.6f, 1), Vector2.Zero, Vector2.Zero);
            var label = text.SceneObject.AddComponent<Label>();
            label.Text = $"第 {i} 行 row {i}";
            label.FontSize = 18;
            label.Alignment = TextAnchor.MiddleLeft;
            var button = Element(row.Transform, "button", new Vector2(0.7f, 0.1f), new Vector2(0.95f, 0.9f), Vector2.Zero, Vector2.Zero);
            button.SceneObject.AddComponent<Image>().Color = new Color(0.2f, 0.5f, 0.9f);
            button.SceneObject.AddComponent<Button>();
            var icon = Element(button.Transform, "icon", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(20, 20), Vector2.Zero);
            icon.SceneObject.AddComponent<RawImage>();
        }
        int controls = host.World.FindComponents<UIBehaviour>().Count;
        if (controls != rows * ControlsPerRow)
        {
            throw new InvalidOperationException($"expected {rows * ControlsPerRow} controls, built {controls}");
        }
        return host;
    }

    private static RectTransform Element(Transform parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 size, Vector2 position)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent, false);
        var rect = obj.AddComponent<RectTransform>();
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
        return rect;
    }

    /// <summary>The number of draw commands in a frame, read without allocating.</summary>
    public static int CommandCount(UIFrame frame)
    {
        int count = 0;
        foreach (var batch in frame.Batches)
        {
            count += batch.Commands.Count;
        }
        return count;
    }
}
