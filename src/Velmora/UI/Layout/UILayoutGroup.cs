using System.Numerics;
using Velmora.Engine;
using Rect = Velmora.Engine.Rect;

namespace Framework.UI;

/// <summary>
/// Places a list of layout elements from one corner of its own rect, sizes the rect to the result
/// and tells its listeners; answers whether an element's rect lies in the viewport.
/// </summary>
public abstract class UILayoutGroup : UIBehaviour, IUILayoutGroup
{
    public List<IUILayoutElement> m_ElementList = [];

    /// <summary>The corner the layout starts from.</summary>
    public UILayoutType m_LayoutType;

    /// <summary>The visible area of the in-view test.</summary>
    public RectTransform? Viewport;

    public RectTransform? m_Rect;

    public OnCalculateLayoutFinish? m_OnCalculateLayoutFinish;

    protected RectTransform OwnRect => m_Rect ??= RectTransform;

    public List<IUILayoutElement> elementList => m_ElementList;

    public abstract void OnCalculateLayout();

    public abstract void OnClear();

    protected override void OnEnable() => UpdatePivot(OwnRect);

    public void AddElement(IUILayoutElement element) => m_ElementList.Add(element);

    public void RemoveElement(IUILayoutElement element) => m_ElementList.Remove(element);

    public void CalculateLayout()
    {
        OnCalculateLayout();
        m_OnCalculateLayoutFinish?.Invoke(OwnRect);
    }

    public void RegisterLayoutFinishFunc(OnCalculateLayoutFinish listener) => m_OnCalculateLayoutFinish += listener;

    public void UnRegisterLayoutFinishFunc(OnCalculateLayoutFinish listener) => m_OnCalculateLayoutFinish -= listener;

    public void Clear()
    {
        m_ElementList.Clear();
        OnClear();
    }

    private bool StartsLeft => m_LayoutType is UILayoutType.UpperLeft or UILayoutType.LowerLeft;

    private bool StartsTop => m_LayoutType is UILayoutType.UpperLeft or UILayoutType.UpperRight;

    /// <summary>Turns <paramref name="rect"/> to grow from the group's corner: pivot and anchors at that corner, size kept.</summary>
    public void UpdatePivot(RectTransform rect)
    {
        rect.Pivot = new Vector2(StartsLeft ? 0 : 1, StartsTop ? 1 : 0);
        var size = rect.Size;
        rect.SetInsetAndSizeFromParentEdge(StartsLeft ? RectEdge.Left : RectEdge.Right, 0, size.X);
        rect.SetInsetAndSizeFromParentEdge(StartsTop ? RectEdge.Top : RectEdge.Bottom, 0, size.Y);
    }

    /// <summary>
    /// Whether an element's rect (its position at the corner it grows from, and its size) overlaps the
    /// viewport once the group is scrolled by its anchored position. An element that covers the whole
    /// view with both corners outside it counts as in view.
    /// </summary>
    public bool CheckInView(Rect r)
    {
        var scroll = OwnRect.AnchoredPosition;
        var view = Viewport?.Size ?? Vector2.Zero;
        float dirX = StartsLeft ? 1 : -1;
        float dirY = StartsTop ? -1 : 1;
        return Overlaps(r.X + scroll.X, r.Width * dirX, view.X * dirX) && Overlaps(r.Y + scroll.Y, r.Height * dirY, view.Y * dirY);
    }

    /// <summary>Whether the span from <paramref name="start"/> over <paramref name="extent"/> meets the span from 0 over <paramref name="view"/>; closed at both ends.</summary>
    private static bool Overlaps(float start, float extent, float view)
    {
        float low = MathF.Min(start, start + extent);
        float high = MathF.Max(start, start + extent);
        return low <= MathF.Max(0, view) && high >= MathF.Min(0, view);
    }
}
