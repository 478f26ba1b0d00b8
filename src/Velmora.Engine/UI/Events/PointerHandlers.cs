namespace Velmora.Engine;

// A pointer event goes to the first live component of the hit object, or of its nearest ancestor,
// that takes that kind of event.

public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData data);
}

public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData data);
}

public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData data);
}

public interface IBeginDragHandler
{
    void OnBeginDrag(PointerEventData data);
}

public interface IDragHandler
{
    void OnDrag(PointerEventData data);
}

public interface IEndDragHandler
{
    void OnEndDrag(PointerEventData data);
}

/// <summary>Takes the mouse wheel's turn over the object.</summary>
public interface IScrollHandler
{
    void OnScroll(PointerEventData data);
}

/// <summary>Takes a navigation move (the arrow keys or a pad's stick) while its object is selected.</summary>
public interface IMoveHandler
{
    void OnMove(AxisEventData data);
}
