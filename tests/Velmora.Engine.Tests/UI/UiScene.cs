/*
 * Builds a small UI world and drives it with pointer input. The constructor starts the host and
 * makes the canvas, Element hangs rectangles below it, and Press, Move and Release write the input
 * state and then step the host. The scene owns the host, so a test must dispose it.
 */
using System.Numerics;

namespace Velmora.Engine.Tests.UI;

/// <summary>A headless world with a 400x800 screen and one top canvas with a raycaster, for UI tests.</summary>
public sealed class UiScene : IDisposable
{
    public UiScene()
    {
        Host = new HeadlessHost();
        Host.Start();
        Host.World.Screen.Width = 400;
        Host.World.Screen.Height = 800;
        var canvasObject = new SceneObject("Canvas");
        CanvasRect = canvasObject.AddComponent<RectTransform>();
        Canvas = canvasObject.AddComponent<Canvas>();
        canvasObject.AddComponent<GraphicRaycaster>();
    }

    public HeadlessHost Host { get; }

    public World World => Host.World;

    public Canvas Canvas { get; }

    public RectTransform CanvasRect { get; }

    /// <summary>A child element with the given anchors (both at <paramref name="anchor"/>), size and position.</summary>
    public static RectTransform Element(Transform parent, string name, Vector2 size, Vector2 position, Vector2? anchor = null)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent, false);
        var rect = obj.AddComponent<RectTransform>();
        // Equal anchors keep the element from stretching with its parent, so SizeDelta is its
        // whole size. Without an anchor it hangs from the parent's centre.
        rect.AnchorMin = rect.AnchorMax = anchor ?? new Vector2(0.5f, 0.5f);
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
        return rect;
    }

    public void Press(Vector2 at, int pointer = PointerEventData.MouseId)
    {
        Move(at, pointer, down: true);
    }

    /// <summary>
    /// The input is written before the step, so the frame run here already sees it. The default
    /// keeps the pointer down, which makes a call between Press and Release a drag.
    /// </summary>
    public void Move(Vector2 to, int pointer = PointerEventData.MouseId, bool down = true)
    {
        var input = World.UI.Input;
        if (pointer == PointerEventData.MouseId)
        {
            input.MousePosition = to;
            input.MouseDown = down;
        }
        else if (down)
        {
            input.SetTouch(pointer, to);
        }
        else
        {
            // Lifting a touch passes only its id, so the given position has no effect here, unlike
            // for the mouse.
            input.ReleaseTouch(pointer);
        }
        Host.Step();
    }

    public void Release(Vector2 at, int pointer = PointerEventData.MouseId) => Move(at, pointer, down: false);

    public void Dispose() => Host.Dispose();
}
