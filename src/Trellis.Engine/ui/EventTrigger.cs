namespace Trellis.Engine.UI;

/// <summary>Passes the events of its object to listeners, per event kind. It handles every kind, so it also takes
/// drags and clicks that would otherwise go to a parent.</summary>
public class EventTrigger : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler,
    ISelectHandler, IDeselectHandler, IUpdateSelectedHandler
{
    /// <summary>One event kind and what it calls.</summary>
    public sealed class Entry : ICloneable
    {
        public EventTriggerType EventId { get; set; }

        public UIEvent<BaseEventData> Callback { get; set; } = new();

        public object Clone() => new Entry { EventId = EventId, Callback = (UIEvent<BaseEventData>)Callback.Clone() };
    }

    public List<Entry> Triggers { get; set; } = new();

    /// <summary>Adds a listener for one event kind.</summary>
    public void Add(EventTriggerType kind, Action<BaseEventData> listener)
    {
        var entry = new Entry { EventId = kind };
        entry.Callback.AddListener(listener);
        Triggers.Add(entry);
    }

    protected void Raise(EventTriggerType kind, BaseEventData data)
    {
        foreach (var e in Triggers.ToArray())
            if (e.EventId == kind) e.Callback.Invoke(data);
    }

    public virtual void OnPointerEnter(PointerEventData eventData) => Raise(EventTriggerType.PointerEnter, eventData);
    public virtual void OnPointerExit(PointerEventData eventData) => Raise(EventTriggerType.PointerExit, eventData);
    public virtual void OnPointerDown(PointerEventData eventData) => Raise(EventTriggerType.PointerDown, eventData);
    public virtual void OnPointerUp(PointerEventData eventData) => Raise(EventTriggerType.PointerUp, eventData);
    public virtual void OnPointerClick(PointerEventData eventData) => Raise(EventTriggerType.PointerClick, eventData);
    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => Raise(EventTriggerType.InitializePotentialDrag, eventData);
    public virtual void OnBeginDrag(PointerEventData eventData) => Raise(EventTriggerType.BeginDrag, eventData);
    public virtual void OnDrag(PointerEventData eventData) => Raise(EventTriggerType.Drag, eventData);
    public virtual void OnEndDrag(PointerEventData eventData) => Raise(EventTriggerType.EndDrag, eventData);
    public virtual void OnScroll(PointerEventData eventData) => Raise(EventTriggerType.Scroll, eventData);
    public virtual void OnSelect(BaseEventData eventData) => Raise(EventTriggerType.Select, eventData);
    public virtual void OnDeselect(BaseEventData eventData) => Raise(EventTriggerType.Deselect, eventData);
    public virtual void OnUpdateSelected(BaseEventData eventData) => Raise(EventTriggerType.UpdateSelected, eventData);
}
