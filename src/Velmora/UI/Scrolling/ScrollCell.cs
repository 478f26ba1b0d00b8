using System.Numerics;
using Velmora.Engine;

namespace Velmora.Scrolling;

/// <summary>
/// A pooled cell of a scroll view, on the root of a copy of the view's cell template. The view tells
/// it which data item it shows (<see cref="Index"/>) and its place in the view's cell pool
/// (<see cref="vIndex"/>), fills it when the item changes and moves it on every scroll.
/// </summary>
public abstract class ScrollCell<TItem, TContext> : UIBehaviour where TContext : ScrollContext
{
    /// <summary>The data index shown; -1 while unused.</summary>
    public int Index { get; set; } = -1;

    /// <summary>The cell's place in its view's cell pool.</summary>
    public int vIndex { get; set; }

    /// <summary>The view's shared state; set before <see cref="Initialize"/>.</summary>
    public TContext? Context { get; set; }

    public bool IsVisible => SceneObject.ActiveSelf;

    /// <summary>The scroll axis and the place across it, set by the view when it makes the cell.</summary>
    internal ScrollAxis Axis { get; set; }

    internal float CrossPosition { get; set; }

    /// <summary>Called once, when the view has made the cell.</summary>
    public virtual void Initialize()
    {
    }

    /// <summary>Shows <paramref name="item"/>; called when the cell takes another data item or the view refreshes.</summary>
    public abstract void UpdateContent(TItem item);

    /// <summary>
    /// Moves the cell so that its leading edge lies <paramref name="localPosition"/> pixels from the
    /// viewport's start; <paramref name="normalizedPosition"/> is the same as a fraction of the travel
    /// from the start to the end of the viewport.
    /// </summary>
    public virtual void UpdatePosition(float normalizedPosition, float localPosition)
    {
        RectTransform.AnchoredPosition = Axis == ScrollAxis.Vertical
            ? new Vector2(CrossPosition, -localPosition)
            : new Vector2(localPosition, -CrossPosition);
    }

    public virtual void SetVisible(bool visible)
    {
        if (SceneObject.ActiveSelf != visible)
        {
            SceneObject.SetActive(visible);
        }
    }
}
