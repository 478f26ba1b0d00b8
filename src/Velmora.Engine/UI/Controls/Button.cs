namespace Velmora.Engine;

/// <summary>Raises <see cref="OnClick"/> when clicked while interactable; subclasses may also answer presses and releases.</summary>
public class Button : Selectable, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler
{
    public UIEvent OnClick { get; } = new();

    public virtual void OnPointerClick(PointerEventData data)
    {
        if (IsInteractable())
        {
            OnClick.Invoke();
        }
    }

    public virtual void OnPointerDown(PointerEventData data)
    {
    }

    public virtual void OnPointerUp(PointerEventData data)
    {
    }
}
