namespace Trellis.Engine.UI;

/// <summary>The wheel moved with the pointer over the object.</summary>
public interface IScrollHandler : IEventSystemHandler
{
    void OnScroll(PointerEventData eventData);
}
