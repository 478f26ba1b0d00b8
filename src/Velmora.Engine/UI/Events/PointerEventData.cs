using System.Numerics;

namespace Velmora.Engine;

/// <summary>One pointer's event: which pointer (-1 the mouse, else the touch's finger id), where, and how it got there.</summary>
public sealed class PointerEventData
{
    public const int MouseId = -1;

    internal PointerEventData(int pointerId)
    {
        PointerId = pointerId;
    }

    public int PointerId { get; }

    /// <summary>Screen pixels from the lower-left corner.</summary>
    public Vector2 Position { get; internal set; }

    public Vector2 PressPosition { get; internal set; }

    /// <summary>Movement since the previous frame.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>The graphic hit when the pointer went down.</summary>
    public Graphic? PressedGraphic { get; internal set; }

    public bool Dragging { get; internal set; }

    /// <summary>The wheel's turn sent with a scroll event.</summary>
    public Vector2 ScrollDelta { get; internal set; }
}
