namespace Trellis.Engine.UI;

/// <summary>Once per frame while the object is selected: read the keys.</summary>
public interface IUpdateSelectedHandler : IEventSystemHandler
{
    void OnUpdateSelected(BaseEventData eventData);
}
