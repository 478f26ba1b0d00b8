using System.Numerics;
using Velmora.Engine;
using Velmora.Lua;

namespace Framework.UI;

/// <summary>
/// The floating virtual stick. A press inside the touch area puts the base and the knob under the
/// finger; a drag moves the knob up to <see cref="radius"/> from there and reports the angle and the
/// offset; a release puts both back at rest. Positions are in a fixed reference space (856 x 1852,
/// or 1852 x 856 in landscape mode) measured from the touch area's anchored position. The stick
/// belongs to one pointer from its press until any pointer is released.
/// </summary>
public sealed class UIJoystick : UIBehaviour, IPointerDownHandler, IPointerUpHandler, IDragHandler, IMoveHandler
{
    [LuaHidden]
    public RectTransform? joystick_touch;

    [LuaHidden]
    public RectTransform? joystick_center;

    [LuaHidden]
    public RectTransform? joystick;

    [LuaHidden]
    public bool landscapemode;

    [LuaHidden]
    public bool halfScreenSize;

    [LuaHidden]
    public Vector2 beginTouchPoint;

    [LuaHidden]
    public bool initOk;

    [LuaHidden]
    public float areaHeight;

    [LuaHidden]
    public float areaWidth;

    [LuaHidden]
    public int touchId;

    /// <summary>Angle in degrees (0 right, -90 up, 90 down), then the knob's offset from the down point.</summary>
    public Action<float, float, float>? onMove;

    public Action? onEnd;

    public Action? onStart;

    [LuaHidden]
    public float width;

    [LuaHidden]
    public float height;

    [LuaHidden]
    public float widthr;

    [LuaHidden]
    public float heightr;

    [LuaHidden]
    public float width_screen = 856;

    [LuaHidden]
    public float height_screen = 1852;

    [LuaHidden]
    public Vector2 originalSize;

    [LuaHidden]
    public Vector2 originalPosition;

    [LuaHidden]
    public Vector2 landscapeSize;

    [LuaHidden]
    public Vector2 landscapePosition;

    [LuaHidden]
    public Vector2 halfSize;

    [LuaHidden]
    public RectTransform? rect;

    [LuaHidden]
    public Vector2 dowPostion;

    [LuaHidden]
    public Vector2 joystickPosition;

    [LuaHidden]
    public int pointerId = -1;

    /// <summary>The largest distance of the knob from the down point.</summary>
    [LuaHidden]
    public float radius { get; set; } = 150;

    protected override void OnCreated()
    {
        if (joystick_touch is null || joystick_center is null || joystick is null)
        {
            return;
        }
        if (landscapemode)
        {
            (width_screen, height_screen) = (1852, 856);
        }
        Init();
        MeasureScreen();
    }

    protected override void OnFirstRun()
    {
        rect = RectTransform;
        originalPosition = rect.AnchoredPosition;
        originalSize = rect.SizeDelta;
        landscapeSize = new Vector2(MathF.Max(width, height) * 0.5f, MathF.Min(width, height));
    }

    protected override void OnFrame()
    {
        if (rect is null)
        {
            return;
        }
        if (halfScreenSize)
        {
            halfSize = new Vector2(width_screen * 0.5f, height_screen);
            rect.SizeDelta = halfSize;
            return;
        }
        switch (SceneObject.World.Screen.Orientation)
        {
            case ScreenOrientation.Portrait or ScreenOrientation.PortraitUpsideDown:
                rect.SizeDelta = originalSize;
                rect.AnchoredPosition = originalPosition;
                break;
            case ScreenOrientation.LandscapeLeft or ScreenOrientation.LandscapeRight:
                rect.SizeDelta = landscapeSize;
                rect.AnchoredPosition = landscapePosition;
                break;
        }
    }

    /// <summary>Takes the rest position from the base and the limit area from the touch area, and starts taking events.</summary>
    public void Init()
    {
        if (joystick_touch is null || joystick_center is null || joystick is null)
        {
            return;
        }
        var center = joystick_center.LocalPosition;
        beginTouchPoint = new Vector2(center.X, center.Y);
        joystick.LocalPosition = new Vector3(beginTouchPoint, 0);
        areaHeight = joystick_touch.Rect.Height;
        areaWidth = joystick_touch.Rect.Width;
        radius = 150;
        initOk = true;
    }

    public void SetLimitArea(int w, int h)
    {
        areaWidth = w;
        areaHeight = h;
    }

    /// <summary>Re-centres the stick on the knob.</summary>
    public void UpdateDownPosition() => dowPostion = joystickPosition;

    public void OnPointerDown(PointerEventData data)
    {
        if (!TakesPointer(data))
        {
            return;
        }
        MeasureScreen();
        pointerId = touchId = data.PointerId;
        var down = ToTouchArea(data.Position);
        dowPostion = new Vector2(Math.Clamp(down.X, 0, areaWidth), Math.Clamp(down.Y, 0, areaHeight));
        joystickPosition = dowPostion;
        joystick_center!.LocalPosition = new Vector3(dowPostion, 0);
        joystick!.LocalPosition = new Vector3(dowPostion, 0);
        onStart?.Invoke();
    }

    public void OnDrag(PointerEventData data)
    {
        if (!TakesPointer(data))
        {
            return;
        }
        joystickPosition = ToTouchArea(data.Position);
        var v = joystickPosition - dowPostion;
        if (v.Length() > radius)
        {
            joystickPosition = dowPostion + Vector2.Normalize(v) * radius;
        }
        joystick!.LocalPosition = new Vector3(joystickPosition, 0);
        float angle = MathF.Atan2(dowPostion.Y - joystickPosition.Y, joystickPosition.X - dowPostion.X) * 180f / 3.1415927f;
        onMove?.Invoke(angle, joystickPosition.X - dowPostion.X, joystickPosition.Y - dowPostion.Y);
    }

    public void OnPointerUp(PointerEventData data)
    {
        if (!initOk)
        {
            return;
        }
        pointerId = -1;
        joystick_center!.LocalPosition = new Vector3(beginTouchPoint, 0);
        joystick!.LocalPosition = new Vector3(beginTouchPoint, 0);
        onEnd?.Invoke();
    }

    /// <summary>A navigation move puts the knob at the full radius in its direction (the down point for a zero move).</summary>
    public void OnMove(AxisEventData data)
    {
        if (!initOk)
        {
            return;
        }
        EngineLog.Error(StringUtils.Format("UIJoyStick:OnMove:{0}", data.MoveVector));
        var move = data.MoveVector;
        joystickPosition = dowPostion + (move == Vector2.Zero ? Vector2.Zero : Vector2.Normalize(move)) * radius;
        joystick!.LocalPosition = new Vector3(joystickPosition, 0);
    }

    private bool TakesPointer(PointerEventData data) => initOk && (pointerId == -1 || pointerId == data.PointerId);

    private void MeasureScreen()
    {
        var screen = SceneObject.World.Screen;
        width = screen.Width;
        height = screen.Height;
        widthr = width_screen / width;
        heightr = height_screen / height;
    }

    private Vector2 ToTouchArea(Vector2 screen) =>
        new(widthr * screen.X - joystick_touch!.AnchoredPosition.X, heightr * screen.Y - joystick_touch.AnchoredPosition.Y);
}
