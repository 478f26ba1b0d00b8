using System.Numerics;
using Velmora.Engine;
using Velmora.Lua;

namespace Framework.UI;

/// <summary>
/// Keeps a chat content that is shorter than its viewport pinned to the viewport's bottom with
/// scrolling off, and turns scrolling on once the content outgrows the viewport. It acts in the frame
/// after its layout group finished a layout.
/// </summary>
public class UIChatContentRect : UIBehaviour
{
    [LuaHidden]
    public ScrollRect? scrollRect;

    [LuaHidden]
    public UILayoutGroup? layout;

    /// <summary>Template links; not used.</summary>
    [LuaHidden]
    public UIKeyBoardAdapter? keyBoardAdapter;

    [LuaHidden]
    public int keyBoardAdapterIndex;

    [LuaHidden]
    public OnCalculateLayoutFinish? func;

    /// <summary>The viewport: the scroll view's rect.</summary>
    [LuaHidden]
    public RectTransform? scrRect;

    /// <summary>The content: the layout group's rect.</summary>
    [LuaHidden]
    public RectTransform? rt;

    [LuaHidden]
    public Vector3 tmpValue;

    [LuaHidden]
    public bool dirty;

    protected override void OnEnable()
    {
        if (layout is null)
        {
            return;
        }
        func ??= OnLayoutFinished;
        layout.m_OnCalculateLayoutFinish += func;
    }

    protected override void OnDisable()
    {
        if (layout is not null && func is not null)
        {
            layout.m_OnCalculateLayoutFinish -= func;
        }
    }

    private void OnLayoutFinished(RectTransform rect) => dirty = true;

    protected override void OnFrame()
    {
        if (!dirty)
        {
            return;
        }
        dirty = false;
        if (scrollRect is null || layout is null)
        {
            return;
        }
        var view = scrRect ??= scrollRect.RectTransform;
        var content = rt ??= layout.RectTransform;
        float contentHeight = content.Size.Y;
        float viewHeight = view.Size.Y;
        scrollRect.Enabled = contentHeight > viewHeight;
        if (contentHeight < viewHeight)
        {
            content.AnchoredPosition = new Vector2(content.AnchoredPosition.X, viewHeight - contentHeight);
            tmpValue = new Vector3(content.AnchoredPosition, 0);
        }
    }
}
