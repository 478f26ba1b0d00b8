using System.Numerics;
using Velmora.Engine;
using Velmora.Lua;

namespace Framework.UI;

/// <summary>
/// One chat bubble: a background sized to its text (as wide as the text plus a margin, up to a
/// widest width, then wrapping; one to three lines give fixed heights, taller texts follow the text)
/// or to a sticker image. The text is drawn as typed: the label honours no markup, so another user's
/// words cannot restyle the bubble.
/// </summary>
public class UIChatItemContent : UIBehaviour
{
    [LuaHidden]
    public RectTransform? ContentBg;

    [LuaHidden]
    public Label? Content;

    /// <summary>Margin added to the text width (and to a tall text's height).</summary>
    [LuaHidden]
    public float bg_offset_width;

    [LuaHidden]
    public float bg_max_width;

    /// <summary>Height of a one-line bubble.</summary>
    [LuaHidden]
    public float bg_base_height;

    /// <summary>Height added per extra line.</summary>
    [LuaHidden]
    public float bg_step_height;

    [LuaHidden]
    public Image? mImage;

    [LuaHidden]
    public bool m_Active;

    /// <summary>The resulting bubble height.</summary>
    [LuaHidden]
    public float preferredHeight;

    [LuaHidden]
    public Vector2 tmpValue;

    /// <summary>Shows (scale one) or hides (scale zero) the bubble.</summary>
    public bool Active
    {
        get => m_Active;
        set
        {
            m_Active = value;
            Transform.LocalScale = value ? Vector3.One : Vector3.Zero;
        }
    }

    public void SetContent(string text)
    {
        if (Content is null || ContentBg is null)
        {
            Log.Error($"The chat bubble '{Name}' has no text or background.");
            return;
        }
        Content.Text = text;
        float width = MathF.Min(bg_max_width, Content.PreferredWidth + bg_offset_width);
        SetBackground(new Vector2(width, ContentBg.Size.Y));
        // The text's rect follows the background, so its wrapped height is read at the new width.
        float height = Content.PreferredHeight;
        int lines = (int)(height / Content.FontSize) - 1;
        preferredHeight = lines > 2 ? height + bg_offset_width : bg_base_height + bg_step_height * Math.Max(0, lines);
        SetBackground(new Vector2(width, preferredHeight));
    }

    /// <summary>A sticker of the given size: no text, the image at that size, the background 20 larger each way.</summary>
    public void SetHeightWidth(float mheight, float mwidth)
    {
        if (Content is not null)
        {
            Content.Text = "";
        }
        mImage?.RectTransform.SetSize(new Vector2(mwidth, mheight));
        SetBackground(new Vector2(mwidth + 20, mheight + 20));
    }

    public float GetHeight() => preferredHeight;

    public void SetTexture2D(Texture texture)
    {
    }

    private void SetBackground(Vector2 size)
    {
        tmpValue = size;
        ContentBg?.SetSize(size);
    }
}
