namespace Velmora.Engine;

/// <summary>A UI element that draws something in its rectangle and can be hit by the pointer.</summary>
public abstract class Graphic : UIBehaviour
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether the pointer can hit this graphic.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Adds what this graphic draws to the frame's draw list.</summary>
    protected internal abstract void AddDrawCommands(UIDrawContext context);

    /// <summary>Whether a screen pixel hits this graphic (inside its rectangle).</summary>
    public virtual bool IsHitAt(System.Numerics.Vector2 screen) => RectTransform.ContainsScreenPoint(screen);
}
