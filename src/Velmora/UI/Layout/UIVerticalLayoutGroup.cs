using System.Numerics;

namespace Framework.UI;

/// <summary>Stacks its elements down (upper corners) or up (lower corners) with a gap between them.</summary>
public sealed class UIVerticalLayoutGroup : UILayoutGroup
{
    /// <summary>Gap between elements.</summary>
    public float m_Padding;

    /// <summary>The size of the last layout.</summary>
    public Vector2 ViewSize;

    public override void OnCalculateLayout()
    {
        var rect = OwnRect;
        ViewSize = new Vector2(rect.Size.X, 0);
        bool down = m_LayoutType is UILayoutType.UpperLeft or UILayoutType.UpperRight;
        float y = 0;
        foreach (var element in m_ElementList)
        {
            element.Position = new Vector3(0, y, 0);
            element.CalculateSize();
            float height = element.Size.Y;
            ViewSize.Y = MathF.Abs(y) + height;
            y += (down ? -1 : 1) * (height + m_Padding);
        }
        rect.SetSize(ViewSize);
    }

    public override void OnClear()
    {
    }
}
