using Trellis.Engine;
using Trellis.Engine.UI;

namespace Vaq.UI;

/// <summary>An event trigger whose presses, clicks and drags go to script actions, with a per-frame tick while it is
/// held. Drags are handed on to the parent as well, so a button inside a scrolling list still scrolls it.</summary>
public sealed class ButtonEx : EventTrigger
{
    public Action<PointerEventData>? on_pointer_down;
    public Action<PointerEventData>? on_pointer_up;
    public Action<PointerEventData>? on_pointer_click;
    public Action<PointerEventData>? on_begin_drag;
    public Action<PointerEventData>? on_drag;
    public Action<PointerEventData>? on_end_drag;

    /// <summary>Called every frame while pressed, with the frame's duration in seconds.</summary>
    public Action<float>? updata;

    private bool is_press;
    private readonly CallbackErrors _tickErrors = new();

    public override void OnPointerDown(PointerEventData eventData)
    {
        is_press = true;
        Relay(on_pointer_down, nameof(on_pointer_down), eventData);
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        is_press = false;
        Relay(on_pointer_up, nameof(on_pointer_up), eventData);
    }

    public override void OnPointerClick(PointerEventData eventData)
    {
        is_press = false;
        Relay(on_pointer_click, nameof(on_pointer_click), eventData);
    }

    public override void OnBeginDrag(PointerEventData eventData)
    {
        Relay(on_begin_drag, nameof(on_begin_drag), eventData);
        ExecuteEvents.ExecuteHierarchy<IBeginDragHandler>(Transform.Parent?.SceneObject, h => h.OnBeginDrag(eventData));
    }

    public override void OnDrag(PointerEventData eventData)
    {
        Relay(on_drag, nameof(on_drag), eventData);
        ExecuteEvents.ExecuteHierarchy<IDragHandler>(Transform.Parent?.SceneObject, h => h.OnDrag(eventData));
    }

    public override void OnEndDrag(PointerEventData eventData)
    {
        Relay(on_end_drag, nameof(on_end_drag), eventData);
        ExecuteEvents.ExecuteHierarchy<IEndDragHandler>(Transform.Parent?.SceneObject, h => h.OnEndDrag(eventData));
    }

    protected override void Update()
    {
        // Called every frame while held: a failing tick is logged once, not once a frame.
        if (is_press && updata != null) _tickErrors.Run(this, nameof(updata), updata, EngineHost.Current?.Time.DeltaTime ?? 0);
    }

    private void Relay(Action<PointerEventData>? action, string name, PointerEventData eventData)
    {
        if (action != null) CallbackGuard.Run(this, name, () => action(eventData));
    }
}
