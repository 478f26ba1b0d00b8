using System.Numerics;
using Framework.UI;
using Velmora.Engine;

namespace Velmora.Tests.UI.Controls;

/// <summary>
/// A 428 x 926 screen (half the stick's reference space, so one pixel is two reference units) with a
/// stick whose touch area (428 x 440) sits in the lower-left corner and whose base rests at (214, 220).
/// The stick's callbacks are written to <see cref="Calls"/>; pointers are touches by finger id.
/// </summary>
public sealed class StickScene : IDisposable
{
    public StickScene(bool withRects = true)
    {
        System = new SystemFixture();
        World.Screen.Width = 428;
        World.Screen.Height = 926;
        var canvas = new SceneObject(World, "Canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>().ReferenceResolution = new Vector2(856, 1852);
        canvas.AddComponent<UIGraphicRaycaster>();
        // Built inactive, so the stick's creation step sees its rects, as from a template.
        canvas.SetActive(false);
        var area = Element(canvas.Transform, "Stick", new(428, 440), Vector2.Zero);
        area.Pivot = Vector2.Zero;
        area.SceneObject.AddComponent<UINoDrawingRayCast>();
        Base = Element(area.Transform, "Base", new(260, 260), new(214, 220));
        Knob = Element(area.Transform, "Knob", new(110, 110), new(214, 220));
        Stick = area.SceneObject.AddComponent<UIJoystick>();
        if (withRects)
        {
            Stick.joystick_touch = area;
            Stick.joystick_center = Base;
            Stick.joystick = Knob;
        }
        Stick.onStart = () => Calls.Add("start");
        Stick.onEnd = () => Calls.Add("end");
        Stick.onMove = (angle, dx, dy) => Calls.Add($"move {angle:0.##} {dx:0.##} {dy:0.##}");
        canvas.SetActive(true);
        System.Host.Step();
    }

    public SystemFixture System { get; }

    public World World => System.World;

    public UIJoystick Stick { get; }

    public RectTransform Base { get; }

    public RectTransform Knob { get; }

    public List<string> Calls { get; } = [];

    public static Vector2 At(RectTransform rect) => new(rect.LocalPosition.X, rect.LocalPosition.Y);

    private RectTransform Element(Transform parent, string name, Vector2 size, Vector2 position)
    {
        var obj = new SceneObject(World, name);
        obj.Transform.SetParent(parent, false);
        var rect = obj.AddComponent<RectTransform>();
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
        return rect;
    }

    /// <summary>Puts the finger down (or moves it) at a screen pixel and runs a frame.</summary>
    public void Touch(int finger, Vector2 pixel)
    {
        World.UI.Input.SetTouch(finger, pixel);
        System.Host.Step();
    }

    public void Lift(int finger)
    {
        World.UI.Input.ReleaseTouch(finger);
        System.Host.Step();
    }

    public void Dispose() => System.Dispose();
}
