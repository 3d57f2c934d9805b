using Trellis.Engine;
using Trellis.Engine.UI;

/// <summary>Passes pointer presses and releases on its object to two events.</summary>
public sealed class Click : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>An event whose listeners take the pointer record.</summary>
    public sealed class ClickEvent : UIEvent<BaseEventData>;

    public ClickEvent onClickDown = new();

    public ClickEvent onClickUp = new();

    public void OnPointerDown(PointerEventData eventData) => onClickDown.Invoke(eventData);

    public void OnPointerUp(PointerEventData eventData) => onClickUp.Invoke(eventData);
}
