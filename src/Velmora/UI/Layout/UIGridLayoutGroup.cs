using System.Numerics;
using Velmora.Engine;

namespace Framework.UI;

/// <summary>
/// A wrapping flow: elements fill a row (or a column) until the next one no longer fits in the
/// available size, then a new row (column) starts. The first element of a row is always placed.
/// </summary>
public sealed class UIGridLayoutGroup : UILayoutGroup
{
    public enum Axis
    {
        /// <summary>Fill rows.</summary>
        Horizontal = 0,

        /// <summary>Fill columns.</summary>
        Vertical = 1,
    }

    /// <summary>Gap between elements in x and in y.</summary>
    public Vector2 m_Padding;

    public Axis m_StartAxis;

    /// <summary>The size of the last layout.</summary>
    public Vector2 ViewSize;

    /// <summary>The available size, once found.</summary>
    public Vector2 _RectSize;

    public override void OnCalculateLayout()
    {
        var rect = OwnRect;
        ViewSize = Vector2.Zero;
        var p = Vector2.Zero;
        float dirX = rect.Pivot.X > 0 ? -1 : 1;
        float dirY = rect.Pivot.Y > 0 ? -1 : 1;
        var available = AvailableSize();
        foreach (var element in m_ElementList)
        {
            element.CalculateSize();
            var size = element.Size;
            if (m_StartAxis == Axis.Horizontal)
            {
                if (p.X != 0 && !(available.X - MathF.Abs(p.X) - size.X > 0))
                {
                    // The element that starts the row gives the row step.
                    p.Y += (size.Y + m_Padding.Y) * dirY;
                    p.X = 0;
                }
                element.Position = new Vector3(p, 0);
                p.X += (size.X + m_Padding.X) * dirX;
                ViewSize = new Vector2(available.X, MathF.Abs(p.Y) + size.Y);
            }
            else
            {
                if (p.Y != 0 && !(available.Y - MathF.Abs(p.Y) - size.Y > 0))
                {
                    p.X += (size.X + m_Padding.X) * dirX;
                    p.Y = 0;
                }
                element.Position = new Vector3(p, 0);
                p.Y += (size.Y + m_Padding.Y) * dirY;
                ViewSize = new Vector2(MathF.Abs(p.X) + size.X, available.Y);
            }
        }
        rect.SetSize(ViewSize);
    }

    /// <summary>
    /// The size delta of the nearest ancestor, from the parent up, that has one in both axes (kept
    /// once found); else the topmost ancestor's, looked up again next time.
    /// </summary>
    private Vector2 AvailableSize()
    {
        if (_RectSize != Vector2.Zero)
        {
            return _RectSize;
        }
        RectTransform? top = null;
        for (var parent = OwnRect.ParentRect; parent is not null; parent = parent.ParentRect)
        {
            var delta = parent.SizeDelta;
            if (delta.X != 0 && delta.Y != 0)
            {
                _RectSize = delta;
                return delta;
            }
            top = parent;
        }
        return top?.SizeDelta ?? Vector2.Zero;
    }

    public override void OnClear()
    {
    }
}
