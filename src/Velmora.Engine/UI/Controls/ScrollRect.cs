using System.Numerics;

namespace Velmora.Engine;

public enum ScrollMovement
{
    /// <summary>The content can be moved anywhere.</summary>
    Unrestricted,

    /// <summary>The content cannot leave the viewport uncovered.</summary>
    Clamped,
}

/// <summary>
/// Moves its <see cref="Content"/> inside its <see cref="Viewport"/> (its own rectangle when none) by
/// dragging, and keeps moving it after release with <see cref="Inertia"/>, slowing by
/// <see cref="DecelerationRate"/> per second. The content is clipped to the viewport. Positions are
/// read and set as fractions: 0 shows the left or bottom end, 1 the right or top end. The content is
/// taken to be a child of the viewport, neither rotated nor scaled against it. Content smaller than
/// the viewport is held at the viewport's left and top.
/// </summary>
public sealed class ScrollRect : UIBehaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    private Vector2 _dragStartPointer;
    private Vector2 _dragStartContent;
    private Vector2 _previousContent;
    private Vector2 _previousVelocityPosition;
    private bool _dragging;
    private Scrollbar? _horizontalScrollbar;
    private Scrollbar? _verticalScrollbar;

    public RectTransform? Content { get; set; }

    public RectTransform? Viewport { get; set; }

    public bool Horizontal { get; set; } = true;

    public bool Vertical { get; set; } = true;

    public ScrollMovement MovementType { get; set; } = ScrollMovement.Clamped;

    public bool Inertia { get; set; } = true;

    /// <summary>Fraction of the speed left after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Content speed in viewport units per second.</summary>
    public Vector2 Velocity { get; set; }

    /// <summary>The bar that shows and sets the horizontal position.</summary>
    public Scrollbar? HorizontalScrollbar
    {
        get => _horizontalScrollbar;
        set => Link(ref _horizontalScrollbar, value, OnHorizontalScrollbar);
    }

    /// <summary>The bar that shows and sets the vertical position.</summary>
    public Scrollbar? VerticalScrollbar
    {
        get => _verticalScrollbar;
        set => Link(ref _verticalScrollbar, value, OnVerticalScrollbar);
    }

    /// <summary>Raised with the normalised position whenever the content moved.</summary>
    public UIEvent<Vector2> OnValueChanged { get; } = new();

    private RectTransform ViewRect => Viewport ?? RectTransform;

    /// <summary>The content's rectangle in the viewport's space.</summary>
    private Rect ContentBounds
    {
        get
        {
            var content = Content!;
            var pivot = content.PivotInParent;
            var r = content.Rect;
            // The content lies directly in the viewport when it is its child; else both are taken as siblings.
            var offset = content.Transform.Parent == ViewRect.Transform ? pivot : pivot - ViewRect.PivotInParent;
            return new Rect(r.X + offset.X, r.Y + offset.Y, r.Width, r.Height);
        }
    }

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            SetNormalized(0, value.X);
            SetNormalized(1, value.Y);
        }
    }

    public float HorizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(0, value);
    }

    public float VerticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(1, value);
    }

    private static void Link(ref Scrollbar? slot, Scrollbar? bar, Action<float> listener)
    {
        slot?.OnValueChanged.RemoveListener(listener);
        slot = bar;
        bar?.OnValueChanged.AddListener(listener);
    }

    private void OnHorizontalScrollbar(float value) => SetNormalized(0, value);

    private void OnVerticalScrollbar(float value) => SetNormalized(1, value);

    /// <summary>Shows the content's position and the share in view on the bars.</summary>
    private void UpdateScrollbars()
    {
        if (Content is null)
        {
            return;
        }
        var content = ContentBounds;
        var view = ViewRect.Rect;
        if (_horizontalScrollbar is { } h)
        {
            h.Size = content.Width > 0 ? Math.Clamp(view.Width / content.Width, 0, 1) : 1;
            h.SetValueWithoutNotify(HorizontalNormalizedPosition);
        }
        if (_verticalScrollbar is { } v)
        {
            v.Size = content.Height > 0 ? Math.Clamp(view.Height / content.Height, 0, 1) : 1;
            v.SetValueWithoutNotify(VerticalNormalizedPosition);
        }
    }

    private static float Axis(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    private float GetNormalized(int axis)
    {
        if (Content is null)
        {
            return 0;
        }
        var content = ContentBounds;
        var view = ViewRect.Rect;
        float hidden = Axis(content.Size, axis) - Axis(view.Size, axis);
        if (hidden <= 0)
        {
            return Axis(view.Min, axis) > Axis(content.Min, axis) ? 1 : 0;
        }
        return (Axis(view.Min, axis) - Axis(content.Min, axis)) / hidden;
    }

    private void SetNormalized(int axis, float value)
    {
        if (Content is null)
        {
            return;
        }
        var content = ContentBounds;
        var view = ViewRect.Rect;
        float hidden = Axis(content.Size, axis) - Axis(view.Size, axis);
        float wantedMin = Axis(view.Min, axis) - value * hidden;
        float shift = wantedMin - Axis(content.Min, axis);
        MoveContentBy(axis == 0 ? new Vector2(shift, 0) : new Vector2(0, shift));
    }

    private void MoveContentBy(Vector2 shift)
    {
        if (Content is null || shift == Vector2.Zero)
        {
            return;
        }
        Content.AnchoredPosition += shift;
        NotifyIfMoved();
    }

    private void NotifyIfMoved()
    {
        if (Content is not null && Content.AnchoredPosition != _previousContent)
        {
            _previousContent = Content.AnchoredPosition;
            UpdateScrollbars();
            OnValueChanged.Invoke(NormalizedPosition);
        }
    }

    /// <summary>The shift that brings the content back to cover the viewport (zero when it does).</summary>
    private Vector2 ClampShift()
    {
        if (MovementType != ScrollMovement.Clamped || Content is null)
        {
            return Vector2.Zero;
        }
        var content = ContentBounds;
        var view = ViewRect.Rect;
        float x = content.Width <= view.Width
            ? view.X - content.X
            : content.X > view.X ? view.X - content.X : content.XMax < view.XMax ? view.XMax - content.XMax : 0;
        float y = content.Height <= view.Height
            ? view.YMax - content.YMax
            : content.Y > view.Y ? view.Y - content.Y : content.YMax < view.YMax ? view.YMax - content.YMax : 0;
        return new Vector2(x, y);
    }

    private bool LocalPointer(PointerEventData data, out Vector2 local) => ViewRect.ScreenPointToLocalPoint(data.Position, out local);

    public void OnBeginDrag(PointerEventData data)
    {
        if (Content is null || !LocalPointer(data, out var local))
        {
            return;
        }
        _dragging = true;
        Velocity = Vector2.Zero;
        _dragStartPointer = local;
        _dragStartContent = Content.AnchoredPosition;
    }

    public void OnDrag(PointerEventData data)
    {
        if (!_dragging || Content is null || !LocalPointer(data, out var local))
        {
            return;
        }
        var moved = local - _dragStartPointer;
        var target = _dragStartContent + new Vector2(Horizontal ? moved.X : 0, Vertical ? moved.Y : 0);
        Content.AnchoredPosition = target;
        Content.AnchoredPosition += ClampShift();
        NotifyIfMoved();
    }

    public void OnEndDrag(PointerEventData data) => _dragging = false;

    protected internal override void OnLateFrame()
    {
        if (Content is null)
        {
            return;
        }
        float dt = SceneObject.World.Clock.UnscaledDeltaTime;
        var position = Content.AnchoredPosition;
        if (_dragging)
        {
            if (dt > 0)
            {
                var current = (position - _previousVelocityPosition) / dt;
                Velocity = Vector2.Lerp(Velocity, current, MathF.Min(1, dt * 10));
            }
        }
        else if (Inertia && Velocity != Vector2.Zero)
        {
            Velocity *= MathF.Pow(DecelerationRate, dt);
            if (Velocity.Length() < 1)
            {
                Velocity = Vector2.Zero;
            }
            Content.AnchoredPosition += Velocity * dt;
            var back = ClampShift();
            if (back != Vector2.Zero)
            {
                Content.AnchoredPosition += back;
                Velocity = new Vector2(back.X != 0 ? 0 : Velocity.X, back.Y != 0 ? 0 : Velocity.Y);
            }
        }
        else if (!Inertia)
        {
            Velocity = Vector2.Zero;
        }
        _previousVelocityPosition = Content.AnchoredPosition;
        NotifyIfMoved();
    }
}
