using System.Numerics;

namespace Velmora.Engine;

/// <summary>The axis a scroller moves along.</summary>
public enum ScrollAxis
{
    /// <summary>The first item at the top; later items below.</summary>
    Vertical,

    /// <summary>The first item at the left; later items to the right.</summary>
    Horizontal,
}

/// <summary>What a scroller does at the ends of its range.</summary>
public enum ScrollerMovement
{
    /// <summary>The position may leave the range.</summary>
    Unrestricted,

    /// <summary>The position may be dragged past an end, against growing resistance, and springs back.</summary>
    Elastic,

    /// <summary>The position stays inside the range.</summary>
    Clamped,
}

/// <summary>
/// The movement of a virtualised view, in item units: <see cref="Position"/> 0 shows the first item at
/// the start of the viewport, 1 the next one, up to <see cref="MaxPosition"/>. Dragging moves it by the
/// pointer's travel over <see cref="ItemLength"/>; after release it goes on with <see cref="Inertia"/>,
/// slowing by <see cref="DecelerationRate"/> per second; the mouse wheel gives it speed. Past an end it
/// springs back (elastic) or stops (clamped). With <see cref="SnapEnabled"/> it settles on a whole item
/// once slower than <see cref="SnapVelocityThreshold"/>. <see cref="ScrollTo"/> animates with an easing
/// curve; <see cref="JumpTo"/> moves at once. The views listen to <see cref="OnValueChanged"/>.
/// </summary>
public sealed class Scroller : UIBehaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private Scrollbar? _scrollbar;
    private bool _dragging;
    private Vector2 _dragStartPointer;
    private float _dragStartPosition;
    private float _previousPosition;
    private bool _snapPending;
    private bool _animating;
    private float _animationStart;
    private float _animationEnd;
    private float _animationElapsed;
    private float _animationDuration;
    private Ease _animationEase;
    private Action? _animationDone;

    /// <summary>The visible area; the scroller's own rectangle when none.</summary>
    public RectTransform? Viewport { get; set; }

    public ScrollAxis Axis { get; set; } = ScrollAxis.Vertical;

    public ScrollerMovement MovementType { get; set; } = ScrollerMovement.Elastic;

    /// <summary>Time in seconds an elastic overshoot takes to spring back.</summary>
    public float Elasticity { get; set; } = 0.1f;

    /// <summary>Item units moved per item length the pointer travels.</summary>
    public float ScrollSensitivity { get; set; } = 1;

    /// <summary>Speed in item units per second that one notch of the mouse wheel adds.</summary>
    public float WheelSpeed { get; set; } = 8;

    public bool Draggable { get; set; } = true;

    public bool Inertia { get; set; } = true;

    /// <summary>Fraction of the speed left after one second.</summary>
    public float DecelerationRate { get; set; } = 0.03f;

    public bool SnapEnabled { get; set; }

    /// <summary>Speed in item units per second below which the scroller snaps to the nearest item.</summary>
    public float SnapVelocityThreshold { get; set; } = 0.5f;

    public float SnapDuration { get; set; } = 0.3f;

    public Ease SnapEasing { get; set; } = Ease.OutExpo;

    /// <summary>Pixels of travel per item unit; set by the view from its cell size and spacing.</summary>
    public float ItemLength { get; private set; } = 100;

    /// <summary>The last position of the range; set by the view.</summary>
    public float MaxPosition { get; private set; }

    public float Position { get; private set; }

    /// <summary>Speed in item units per second.</summary>
    public float Velocity { get; set; }

    public bool Dragging => _dragging;

    /// <summary>Whether a <see cref="ScrollTo"/> (or a snap) is playing.</summary>
    public bool Animating => _animating;

    /// <summary>Raised with the position whenever it changed.</summary>
    public UIEvent<float> OnValueChanged { get; } = new();

    /// <summary>An optional bar that shows the position (0 at the start) and the share in view, and sets the position when moved.</summary>
    public Scrollbar? Scrollbar
    {
        get => _scrollbar;
        set
        {
            _scrollbar?.OnValueChanged.RemoveListener(OnScrollbar);
            _scrollbar = value;
            _scrollbar?.OnValueChanged.AddListener(OnScrollbar);
            UpdateScrollbar();
        }
    }

    /// <summary>The viewport's length along the axis, in pixels.</summary>
    public float ViewportLength
    {
        get
        {
            var size = (Viewport ?? RectTransform).Size;
            return Axis == ScrollAxis.Vertical ? size.Y : size.X;
        }
    }

    /// <summary>Sets the range and the item length; a position outside a restricted range is brought in at once.</summary>
    public void SetRange(float maxPosition, float itemLength)
    {
        MaxPosition = MathF.Max(0, maxPosition);
        ItemLength = itemLength > 0 ? itemLength : 1;
        SetPosition(MovementType == ScrollerMovement.Unrestricted ? Position : Math.Clamp(Position, 0, MaxPosition));
        UpdateScrollbar();
    }

    /// <summary>Moves to <paramref name="position"/> over <paramref name="duration"/> seconds along <paramref name="easing"/>, then calls <paramref name="onComplete"/>.</summary>
    public void ScrollTo(float position, float duration, Ease easing, Action? onComplete = null)
    {
        _snapPending = false;
        Velocity = 0;
        if (duration <= 0)
        {
            _animating = false;
            JumpTo(position);
            onComplete?.Invoke();
            return;
        }
        _animating = true;
        _animationStart = Position;
        _animationEnd = Restrict(position);
        _animationElapsed = 0;
        _animationDuration = duration;
        _animationEase = easing;
        _animationDone = onComplete;
    }

    /// <summary>Moves to <paramref name="position"/> at once, stopping any movement.</summary>
    public void JumpTo(float position)
    {
        _animating = false;
        _snapPending = false;
        Velocity = 0;
        SetPosition(Restrict(position));
        _previousPosition = Position;
    }

    public void StopMovement()
    {
        _animating = false;
        Velocity = 0;
    }

    private float Restrict(float position) => MovementType == ScrollerMovement.Unrestricted ? position : Math.Clamp(position, 0, MaxPosition);

    private void SetPosition(float position)
    {
        if (position == Position)
        {
            return;
        }
        Position = position;
        UpdateScrollbar();
        OnValueChanged.Invoke(position);
    }

    private void UpdateScrollbar()
    {
        if (_scrollbar is null)
        {
            return;
        }
        float inView = ViewportLength / ItemLength;
        _scrollbar.Size = inView / (MaxPosition + inView);
        _scrollbar.SetValueWithoutNotify(MaxPosition > 0 ? Position / MaxPosition : 0);
    }

    private void OnScrollbar(float value) => JumpTo(value * MaxPosition);

    /// <summary>How far the position lies beyond the range (negative before the start).</summary>
    private float Overshoot(float position) => MovementType == ScrollerMovement.Unrestricted
        ? 0
        : position < 0 ? position : position > MaxPosition ? position - MaxPosition : 0;

    /// <summary>The displacement shown for a pull of <paramref name="overshoot"/> past an end: it grows ever more slowly, toward one viewport.</summary>
    private static float RubberBand(float overshoot, float viewItems) =>
        (1 - 1 / (MathF.Abs(overshoot) * 0.55f / viewItems + 1)) * viewItems * MathF.Sign(overshoot);

    /// <summary>Pointer travel along the axis in pixels, positive toward later items.</summary>
    private float Travel(Vector2 moved) => Axis == ScrollAxis.Vertical ? moved.Y : -moved.X;

    private bool LocalPointer(PointerEventData data, out Vector2 local) => (Viewport ?? RectTransform).ScreenPointToLocalPoint(data.Position, out local);

    public void OnBeginDrag(PointerEventData data)
    {
        if (!Draggable || !LocalPointer(data, out var local))
        {
            return;
        }
        _dragging = true;
        _animating = false;
        _snapPending = false;
        Velocity = 0;
        _dragStartPointer = local;
        _dragStartPosition = Position;
        _previousPosition = Position;
    }

    public void OnDrag(PointerEventData data)
    {
        if (!_dragging || !LocalPointer(data, out var local))
        {
            return;
        }
        float wanted = _dragStartPosition + Travel(local - _dragStartPointer) / ItemLength * ScrollSensitivity;
        float over = Overshoot(wanted);
        if (over != 0)
        {
            wanted = MovementType == ScrollerMovement.Clamped
                ? wanted - over
                : wanted - over + RubberBand(over, ViewportLength / ItemLength);
        }
        SetPosition(wanted);
    }

    public void OnEndDrag(PointerEventData data)
    {
        if (!_dragging)
        {
            return;
        }
        _dragging = false;
        _snapPending = SnapEnabled;
    }

    public void OnScroll(PointerEventData data)
    {
        float notches = Axis == ScrollAxis.Vertical ? data.ScrollDelta.Y : -data.ScrollDelta.X;
        if (notches == 0 || _dragging)
        {
            return;
        }
        _animating = false;
        // Turning the wheel away from the user goes back toward the first item.
        Velocity -= notches * WheelSpeed;
        _snapPending = SnapEnabled;
    }

    protected internal override void OnLateFrame()
    {
        float dt = SceneObject.World.Clock.UnscaledDeltaTime;
        if (dt <= 0)
        {
            return;
        }
        if (_animating)
        {
            StepAnimation(dt);
        }
        else if (_dragging)
        {
            Velocity += ((Position - _previousPosition) / dt - Velocity) * MathF.Min(1, dt * 10);
        }
        else
        {
            StepFree(dt);
        }
        _previousPosition = Position;
    }

    private void StepAnimation(float dt)
    {
        _animationElapsed += dt;
        float t = MathF.Min(1, _animationElapsed / _animationDuration);
        SetPosition(_animationStart + (_animationEnd - _animationStart) * Easing.Evaluate(_animationEase, t));
        if (t >= 1)
        {
            _animating = false;
            var done = _animationDone;
            _animationDone = null;
            done?.Invoke();
        }
    }

    private void StepFree(float dt)
    {
        float over = Overshoot(Position);
        if (MovementType == ScrollerMovement.Elastic && over != 0)
        {
            float speed = Velocity;
            float target = Position - over;
            float next = SmoothDamp(Position, target, ref speed, Elasticity, dt);
            if (MathF.Abs(next - target) < 0.001f)
            {
                next = target;
                speed = 0;
            }
            Velocity = speed;
            SetPosition(next);
            return;
        }
        if (Inertia && Velocity != 0)
        {
            Velocity *= MathF.Pow(DecelerationRate, dt);
            if (MathF.Abs(Velocity) < 0.001f)
            {
                Velocity = 0;
            }
            float next = Position + Velocity * dt;
            if (MovementType == ScrollerMovement.Clamped && Overshoot(next) != 0)
            {
                next -= Overshoot(next);
                Velocity = 0;
            }
            SetPosition(next);
        }
        else if (!Inertia)
        {
            Velocity = 0;
        }
        if (_snapPending && MathF.Abs(Velocity) < SnapVelocityThreshold && Overshoot(Position) == 0)
        {
            _snapPending = false;
            ScrollTo(MathF.Round(Position), SnapDuration, SnapEasing);
        }
    }

    /// <summary>A critically damped spring step from <paramref name="current"/> toward <paramref name="target"/>.</summary>
    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        float omega = 2 / MathF.Max(0.0001f, smoothTime);
        float x = omega * dt;
        float decay = 1 / (1 + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * decay;
        return target + (change + temp) * decay;
    }
}
