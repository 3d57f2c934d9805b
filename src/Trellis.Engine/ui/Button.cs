namespace Trellis.Engine.UI;

/// <summary>A control that raises <see cref="OnClick"/> when clicked.</summary>
public class Button : Selectable, IPointerClickHandler
{
    public UIEvent OnClick { get; set; } = new();

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != InputButton.Left || !IsInteractable()) return;
        OnClick.Invoke();
    }
}
