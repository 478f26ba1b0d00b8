using System.Numerics;
using Velmora.Engine;
using Velmora.Lua;

namespace Framework.UI;

/// <summary>
/// A chat row: a text or sticker bubble on the own side or the other side, in a row whose height
/// follows the bubble; the item is as high as its active rows together.
/// </summary>
public class UIChatItem : UIBehaviour
{
    /// <summary>Sticker sizes are the sprite's own size times this.</summary>
    private const float StickerScale = 40;

    [LuaHidden]
    public List<UIChatItemChild> mList = [];

    [LuaHidden]
    public UIChatItemContent? otherContent;

    [LuaHidden]
    public UIChatItemContent? selfContent;

    [LuaHidden]
    public UIChatItemChild? chatChild;

    /// <summary>The list cell it belongs to; not used here.</summary>
    [LuaHidden]
    public UIListItem? item;

    [LuaHidden]
    public RectTransform? rt;

    [LuaHidden]
    public Vector2 tmpValue;

    private RectTransform Rect => rt ??= RectTransform;

    public float width => Rect.Size.X;

    public float height => Rect.Size.Y;

    public void SetContent(bool self, string content)
    {
        if (!Activate(self, out var active))
        {
            return;
        }
        otherContent!.SetContent(content);
        selfContent!.SetContent(content);
        chatChild?.SetHeight(active.preferredHeight);
        CalculateRect();
    }

    public void SetHeightWidth(bool self, float mheight, float mwidth)
    {
        if (!Activate(self, out _))
        {
            return;
        }
        otherContent!.SetHeightWidth(mheight, mwidth);
        selfContent!.SetHeightWidth(mheight, mwidth);
        chatChild?.SetHeight(mheight + 20);
        CalculateRect();
    }

    public void SetSprite(bool self, Sprite sprite)
    {
        var size = sprite.UnitSize;
        SetHeightWidth(self, size.Y * StickerScale, size.X * StickerScale);
    }

    /// <summary>The item's height becomes the sum of the heights of its rows whose objects are active.</summary>
    public void CalculateRect()
    {
        float sum = 0;
        foreach (var row in mList)
        {
            if (row is not null && row.SceneObject.ActiveSelf)
            {
                sum += row.height;
            }
        }
        SetHeight(sum);
    }

    public void SetHeight(float h)
    {
        tmpValue = new Vector2(Rect.Size.X, h);
        Rect.SetSize(tmpValue);
    }

    private bool Activate(bool self, out UIChatItemContent active)
    {
        active = null!;
        if (otherContent is null || selfContent is null)
        {
            Log.Error($"The chat item '{Name}' lacks a bubble for one of the sides.");
            return false;
        }
        otherContent.Active = !self;
        selfContent.Active = self;
        active = self ? selfContent : otherContent;
        return true;
    }
}
