/*
 * Turns presses and drags along a rectangle into a number within a range, and shows that number
 * through the anchors of a fill and a handle. Pointer events go through SetFromPointer, which
 * makes a fraction of the position; NormalizedValue scales it to the range and assigns Value, so
 * pointer input and script writes both end in Set. Set stores the value, then moves the anchors,
 * then raises the event. SliderAxis splits a direction into an axis and a sense, so one formula
 * serves the four directions.
 */
using System.Numerics;

namespace Velmora.Engine;

public enum SliderDirection
{
    LeftToRight,
    RightToLeft,
    BottomToTop,
    TopToBottom,
}

/// <summary>What a direction means along a control's rectangle, for the slider and the scrollbar alike.</summary>
internal static class SliderAxis
{
    public static bool IsVertical(this SliderDirection direction) => direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;

    public static bool IsReversed(this SliderDirection direction) => direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    /// <summary>The vector with its component along <paramref name="axis"/> (0 x, 1 y) replaced.</summary>
    public static Vector2 With(Vector2 v, int axis, float value) => axis == 0 ? v with { X = value } : v with { Y = value };
}

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/>, set by pressing or dragging along
/// its rectangle. The fill rectangle's anchors span from the start to the value; the handle's anchors
/// sit at the value.
/// </summary>
public sealed class Slider : Selectable, IPointerDownHandler, IDragHandler
{
    private float _value;

    public float MinValue { get; set; }

    public float MaxValue { get; set; } = 1f;

    public bool WholeNumbers { get; set; }

    public SliderDirection Direction { get; set; }

    public RectTransform? FillRect { get; set; }

    public RectTransform? HandleRect { get; set; }

    public UIEvent<float> OnValueChanged { get; } = new();

    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    /// <summary>The value as a fraction from 0 (minimum) to 1 (maximum).</summary>
    public float NormalizedValue
    {
        // Equal limits leave no span to divide by, so the fraction is then 0.
        get => MaxValue == MinValue ? 0 : (Value - MinValue) / (MaxValue - MinValue);
        set => Value = MinValue + Math.Clamp(value, 0, 1) * (MaxValue - MinValue);
    }

    private void Set(float value, bool notify)
    {
        // Math.Clamp throws when its lower bound exceeds the upper, so the limits are sorted:
        // MinValue 10 with MaxValue 0 clamps to 0..10.
        float low = MathF.Min(MinValue, MaxValue);
        float high = MathF.Max(MinValue, MaxValue);
        value = Math.Clamp(value, low, high);
        if (WholeNumbers)
        {
            // Halves go to the even neighbour: 2.5 becomes 2, 3.5 becomes 4.
            value = MathF.Round(value);
        }
        // Compared after clamping and rounding, so a drag that lands on the same value again
        // raises no event.
        if (value == _value)
        {
            return;
        }
        _value = value;
        // Needs _value stored already, as it reads it back through NormalizedValue.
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
        float t = NormalizedValue;
        int axis = Vertical ? 1 : 0;
        if (FillRect is not null)
        {
            var min = FillRect.AnchorMin;
            var max = FillRect.AnchorMax;
            // At t = 0.25 the fill spans 0 to 0.25, or 0.75 to 1 when reversed.
            min = SliderAxis.With(min, axis, Reversed ? 1 - t : 0);
            max = SliderAxis.With(max, axis, Reversed ? 1 : t);
            FillRect.AnchorMin = min;
            FillRect.AnchorMax = max;
        }
        if (HandleRect is not null)
        {
            float at = Reversed ? 1 - t : t;
            HandleRect.AnchorMin = SliderAxis.With(HandleRect.AnchorMin, axis, at);
            HandleRect.AnchorMax = SliderAxis.With(HandleRect.AnchorMax, axis, at);
        }
    }

    private void SetFromPointer(Vector2 screen)
    {
        if (!IsInteractable() || !RectTransform.ScreenPointToLocalPoint(screen, out var local))
        {
            return;
        }
        var rect = RectTransform.Rect;
        // With rect.X -50 and width 200, a local X of 0 gives 0.25. A drag beyond the edge leaves
        // 0..1, and the NormalizedValue setter clamps it.
        float t = Vertical ? (rect.Height > 0 ? (local.Y - rect.Y) / rect.Height : 0) : (rect.Width > 0 ? (local.X - rect.X) / rect.Width : 0);
        NormalizedValue = Reversed ? 1 - t : t;
    }

    public void OnPointerDown(PointerEventData data) => SetFromPointer(data.Position);

    public void OnDrag(PointerEventData data) => SetFromPointer(data.Position);
}
