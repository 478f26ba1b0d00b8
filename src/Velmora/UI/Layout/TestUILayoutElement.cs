using System.Numerics;
using Velmora.Engine;

namespace Framework.UI;

/// <summary>A layout element over a rect transform: the layout's result is copied onto the rect.</summary>
public sealed class TestUILayoutElement : IUILayoutElement
{
    public RectTransform? rectTransform;

    public Vector3 Position { get; set; }

    public Vector2 Size { get; set; }

    public void CalculateSize()
    {
        if (rectTransform is null)
        {
            return;
        }
        rectTransform.AnchoredPosition = new Vector2(Position.X, Position.Y);
        rectTransform.SetSize(Size);
    }
}
