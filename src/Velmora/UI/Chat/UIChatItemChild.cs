using System.Numerics;
using Velmora.Engine;
using Velmora.Lua;

namespace Framework.UI;

/// <summary>One stacked row of a chat item; the item's height is the sum of its active rows.</summary>
public class UIChatItemChild : UIBehaviour
{
    [LuaHidden]
    public RectTransform? rt;

    [LuaHidden]
    public Vector2 tmpValue;

    private RectTransform Rect => rt ??= RectTransform;

    public float height => Rect.Size.Y;

    public void SetHeight(float h)
    {
        tmpValue = new Vector2(Rect.Size.X, h);
        Rect.SetSize(tmpValue);
    }
}
