using System.Numerics;
using Velmora.Engine;

/// <summary>
/// Places the child rects on a circle round the group's pivot: spread evenly over the whole circle,
/// or along a sector, either a fixed arc length apart or spread over the sector. Reports the extent
/// of the children as its preferred size, with the radius as its minimum.
/// </summary>
public sealed class CircleLayoutGroup : LayoutGroup
{
    public enum LayoutMode
    {
        Hypodispersion = 0,
        Sector = 1,
    }

    private const float DegreesToRadians = 0.017453292f;

    public LayoutMode mode;

    public float radius;

    /// <summary>Angle of the first child, in degrees.</summary>
    public float initAngle;

    /// <summary>In a sector, children stand <see cref="keepRadLenVal"/> apart along the arc.</summary>
    public bool keepRadLen;

    public float keepRadLenVal;

    /// <summary>The sector's span, in degrees.</summary>
    public float sectorAngle;

    public bool sectorAlignCenter;

    public bool clockwise = true;

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        Place();
        SetLayoutInputForAxis(radius, Extent(0), 0);
    }

    public override void CalculateLayoutInputVertical()
    {
        Place();
        SetLayoutInputForAxis(radius, Extent(1), 1);
    }

    public override void SetLayoutHorizontal() => Place();

    public override void SetLayoutVertical() => Place();

    /// <summary>The first child's angle and the angle between children, in radians.</summary>
    public (float Start, float Step) Angles(int n)
    {
        float start = initAngle * DegreesToRadians;
        float sign = clockwise ? 1 : -1;
        if (mode == LayoutMode.Hypodispersion)
        {
            return (start, sign * 6.2831855f / n);
        }
        float sector = sectorAngle * DegreesToRadians;
        float step;
        if (keepRadLen)
        {
            step = keepRadLenVal / radius;
            if (sectorAlignCenter)
            {
                start += sign * sector * 0.5f;
                if (n > 1)
                {
                    start -= sign * (n - 1) * 0.5f * step;
                }
            }
        }
        else if (sectorAlignCenter)
        {
            step = sector / (n + 1);
            start += sign * step;
        }
        else
        {
            step = n > 1 ? sector / (n - 1) : 0;
        }
        return (start, sign * step);
    }

    private void Place()
    {
        int n = RectChildren.Count;
        if (n == 0)
        {
            return;
        }
        var (start, step) = Angles(n);
        for (int i = 0; i < n; i++)
        {
            var child = RectChildren[i];
            var size = child.Size;
            child.Pivot = child.AnchorMin = child.AnchorMax = new Vector2(0.5f);
            child.SetSize(size);
            float angle = start + step * i;
            child.LocalPosition = new Vector3(radius * MathF.Cos(angle), radius * MathF.Sin(angle), child.Transform.LocalPosition.Z);
        }
    }

    /// <summary>The span of the children's positions on one axis, each widened by half its scale.</summary>
    private float Extent(int axis)
    {
        if (RectChildren.Count == 0)
        {
            return 0;
        }
        float min = float.MaxValue, max = float.MinValue;
        foreach (var child in RectChildren)
        {
            var position = child.LocalPosition;
            var scale = child.Transform.LocalScale;
            float at = axis == 0 ? position.X : position.Y;
            float half = (axis == 0 ? scale.X : scale.Y) * 0.5f;
            min = MathF.Min(min, at - half);
            max = MathF.Max(max, at + half);
        }
        return max - min;
    }
}
