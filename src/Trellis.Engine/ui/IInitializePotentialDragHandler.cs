namespace Trellis.Engine.UI;

/// <summary>A press that may become a drag found this object as its drag handler.</summary>
public interface IInitializePotentialDragHandler : IEventSystemHandler
{
    void OnInitializePotentialDrag(PointerEventData eventData);
}
