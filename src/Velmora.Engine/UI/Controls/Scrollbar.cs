using System.Numerics;

namespace Velmora.Engine;

/// <summary>
/// A bar whose handle shows which part of a scrolled content is in view: <see cref="Value"/> runs from
/// 0 to 1 along <see cref="Direction"/>, <see cref="Size"/> is the handle's share of the bar. Pressing
/// or dragging along the bar sets the value; a scroll rect linked to it follows the value and sets it back.
/// </summary>
public sealed class Scrollbar : Selectable, IPointerDownHandler, IDragHandler
{
    private float _value;
    private float _size = 0.2f;

    public SliderDirection Direction { get; set; } = SliderDirection.BottomToTop;

    /// <summary>The handle, whose anchors span its share of the bar at the value.</summary>
    public RectTransform? HandleRect { get; set; }

    public UIEvent<float> OnValueChanged { get; } = new();

    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>The handle's share of the bar, from 0 to 1.</summary>
    public float Size
    {
        get => _size;
        set
        {
            _size = Math.Clamp(value, 0, 1);
            UpdateVisuals();
        }
    }

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    private void Set(float value, bool notify)
    {
        value = Math.Clamp(value, 0, 1);
        if (value == _value)
        {
            return;
        }
        _value = value;
        UpdateVisuals();
        if (notify)
        {
            OnValueChanged.Invoke(value);
        }
    }

    private bool Vertical => Direction.IsVertical();

    private bool Reversed => Direction.IsReversed();

    private void UpdateVisuals()
    {
        if (HandleRect is null)
        {
            return;
        }
        int axis = Vertical ? 1 : 0;
        float at = Reversed ? 1 - _value : _value;
        float start = at * (1 - _size);
        HandleRect.AnchorMin = SliderAxis.With(HandleRect.AnchorMin, axis, start);
        HandleRect.AnchorMax = SliderAxis.With(HandleRect.AnchorMax, axis, start + _size);
    }

    private void SetFromPointer(Vector2 screen)
    {
        if (!IsInteractable() || !RectTransform.ScreenPointToLocalPoint(screen, out var local))
        {
            return;
        }
        var rect = RectTransform.Rect;
        float length = (Vertical ? rect.Height : rect.Width) * (1 - _size);
        float along = Vertical ? local.Y - rect.Y : local.X - rect.X;
        float handle = (Vertical ? rect.Height : rect.Width) * _size;
        float t = length > 0 ? (along - handle / 2) / length : 0;
        Value = Reversed ? 1 - t : t;
    }

    public void OnPointerDown(PointerEventData data) => SetFromPointer(data.Position);

    public void OnDrag(PointerEventData data) => SetFromPointer(data.Position);
}
