using Trellis.Engine;
using Trellis.Engine.UI;

/// <summary>Passes the drags of its object to three events.</summary>
public sealed class Drag : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>An event whose listeners take the pointer record.</summary>
    public sealed class DragEvent : UIEvent<BaseEventData>;

    public DragEvent onDragBegin = new();

    public DragEvent onDrag = new();

    public DragEvent onDragEnd = new();

    public void OnBeginDrag(PointerEventData eventData) => onDragBegin.Invoke(eventData);

    public void OnDrag(PointerEventData eventData) => onDrag.Invoke(eventData);

    public void OnEndDrag(PointerEventData eventData) => onDragEnd.Invoke(eventData);
}
