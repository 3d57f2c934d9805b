using System.Numerics;

namespace Trellis.Engine.UI;

/// <summary>Frame step 2 for the UI: the top-most raycast target under the pointer gets down, up and click; a press
/// that moves past the drag threshold becomes a drag of the nearest drag handler upwards; the wheel scrolls; the
/// selected object reads the keys.</summary>
public sealed class EventSystem : IEngineSystem
{
    private readonly PointerEventData _pointer;
    private readonly List<Canvas> _canvases = new();
    private SceneObject? _selected;
    private bool _hadPointer;

    public EventSystem() => _pointer = new PointerEventData(this);

    public FramePhase Phase => FramePhase.Input;

    /// <summary>The event system of the running engine.</summary>
    public static EventSystem? Current => EngineHost.Current?.GetSystem<EventSystem>();

    /// <summary>Screen pixels the pointer must move with the button held before a press becomes a drag.</summary>
    public float DragThreshold { get; set; } = 10;

    /// <summary>Seconds within which a second click counts as a double click.</summary>
    public float MultiClickTime { get; set; } = 0.3f;

    /// <summary>The object that has keyboard focus.</summary>
    public SceneObject? CurrentSelected => _selected is { IsDestroyed: false } ? _selected : null;

    /// <summary>The pointer's record (the last event sent).</summary>
    public PointerEventData Pointer => _pointer;

    public void SetSelectedGameObject(SceneObject? obj)
    {
        if (CurrentSelected == obj) return;
        var data = new BaseEventData(this);
        var old = CurrentSelected;
        _selected = obj;
        if (old != null) ExecuteEvents.Execute<IDeselectHandler>(old, h => h.OnDeselect(data));
        if (obj != null) ExecuteEvents.Execute<ISelectHandler>(obj, h => h.OnSelect(data));
    }

    /// <summary>Whether the pointer is over a raycast target of some canvas.</summary>
    public bool IsPointerOverGameObject() => _pointer.PointerCurrentRaycast != null;

    /// <summary>The top-most raycast target under a window point (pixels, origin top left), and its canvas.</summary>
    public (Graphic? Graphic, Canvas? Canvas) Raycast(Vector2 windowPoint)
    {
        _canvases.Clear();
        foreach (var c in Canvas.All)
            if (!c.IsDestroyed && c.IsActiveAndEnabled && c.DrawsItself) _canvases.Add(c);
        // Stable sort, top-most first: higher sort order, then later in the list.
        var ordered = _canvases.Select((c, i) => (c, i)).OrderByDescending(x => x.c.SortOrder).ThenByDescending(x => x.i);
        foreach (var (canvas, _) in ordered)
        {
            var hit = CanvasWalker.Raycast(canvas, windowPoint, App.ScreenHeight);
            if (hit != null) return (hit, canvas);
        }
        return (null, null);
    }

    public void Run(EngineHost host) => Process(host.Input, host.Time.Now);

    internal void Process(InputState input, double now)
    {
        var data = _pointer;
        if (!input.HasPointer) return;
        var screen = new Vector2(input.PointerPosition.X, App.ScreenHeight - input.PointerPosition.Y);
        data.Delta = _hadPointer ? screen - data.Position : Vector2.Zero;
        _hadPointer = true;
        data.Position = screen;
        var (graphic, canvas) = Raycast(input.PointerPosition);
        var current = graphic?.SceneObject;
        data.PointerCurrentRaycast = current;
        data.EnterEventCamera = CameraOf(canvas);
        UpdateHover(current);

        if (input.WasPressed(0)) Press(data, current, canvas, now);
        if (input.IsHeld(0) || input.WasReleased(0)) DragStep(data);
        if (input.WasReleased(0)) Release(data, current);

        if (input.ScrollDelta != Vector2.Zero && current != null)
        {
            data.ScrollDelta = input.ScrollDelta;
            data.Reset();
            ExecuteEvents.ExecuteHierarchy<IScrollHandler>(current, h => h.OnScroll(data));
            data.ScrollDelta = Vector2.Zero;
        }

        if (CurrentSelected is { } selected)
        {
            var baseData = new BaseEventData(this);
            ExecuteEvents.Execute<IUpdateSelectedHandler>(selected, h => h.OnUpdateSelected(baseData));
        }
    }

    private static Camera? CameraOf(Canvas? canvas) => canvas is { RenderMode: RenderMode.ScreenSpaceCamera } ? canvas.RootCanvas.WorldCamera : null;

    private void Press(PointerEventData data, SceneObject? current, Canvas? canvas, double now)
    {
        data.Reset();
        data.Button = InputButton.Left;
        data.EligibleForClick = true;
        data.Dragging = false;
        data.Delta = Vector2.Zero;
        data.PressPosition = data.Position;
        data.PointerPressRaycast = current;
        data.PressEventCamera = CameraOf(canvas);

        // Focus moves to what was pressed (or nowhere, which ends an edit).
        SetSelectedGameObject(ExecuteEvents.GetEventHandler<ISelectHandler>(current));

        var press = ExecuteEvents.ExecuteHierarchy<IPointerDownHandler>(current, h => h.OnPointerDown(data))
            ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(current);
        if (press != null && press == data.PointerPress && now - data.ClickTime < MultiClickTime) data.ClickCount++;
        else data.ClickCount = 1;
        data.ClickTime = now;
        data.PointerPress = press;

        data.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(current);
        if (data.PointerDrag != null) ExecuteEvents.Execute<IInitializePotentialDragHandler>(data.PointerDrag, h => h.OnInitializePotentialDrag(data));
    }

    private void DragStep(PointerEventData data)
    {
        if (data.PointerDrag == null) return;
        if (!data.Dragging && (data.Position - data.PressPosition).Length() >= DragThreshold)
        {
            ExecuteEvents.Execute<IBeginDragHandler>(data.PointerDrag, h => h.OnBeginDrag(data));
            data.Dragging = true;
            data.EligibleForClick = false;
            // A drag handled elsewhere than the press releases the press (no click for it).
            if (data.PointerPress != null && data.PointerPress != data.PointerDrag)
            {
                ExecuteEvents.Execute<IPointerUpHandler>(data.PointerPress, h => h.OnPointerUp(data));
                data.PointerPress = null;
            }
        }
        if (data.Dragging && data.Delta != Vector2.Zero) ExecuteEvents.Execute<IDragHandler>(data.PointerDrag, h => h.OnDrag(data));
    }

    private void Release(PointerEventData data, SceneObject? current)
    {
        if (data.PointerPress != null) ExecuteEvents.Execute<IPointerUpHandler>(data.PointerPress, h => h.OnPointerUp(data));
        var click = ExecuteEvents.GetEventHandler<IPointerClickHandler>(current);
        if (data.PointerPress != null && data.PointerPress == click && data.EligibleForClick)
            ExecuteEvents.Execute<IPointerClickHandler>(click, h => h.OnPointerClick(data));
        if (data.Dragging && data.PointerDrag != null) ExecuteEvents.Execute<IEndDragHandler>(data.PointerDrag, h => h.OnEndDrag(data));
        data.EligibleForClick = false;
        data.PointerPress = null;
        data.PointerDrag = null;
        data.Dragging = false;
    }

    private void UpdateHover(SceneObject? current)
    {
        var data = _pointer;
        var old = data.PointerEnter is { IsDestroyed: false } o ? o : null;
        if (old == current) return;
        var oldChain = Chain(old);
        var newChain = Chain(current);
        foreach (var obj in oldChain)
            if (!newChain.Contains(obj)) ExecuteEvents.Execute<IPointerExitHandler>(obj, h => h.OnPointerExit(data));
        data.PointerEnter = current;
        foreach (var obj in newChain)
            if (!oldChain.Contains(obj)) ExecuteEvents.Execute<IPointerEnterHandler>(obj, h => h.OnPointerEnter(data));
    }

    private static List<SceneObject> Chain(SceneObject? obj)
    {
        var list = new List<SceneObject>();
        for (var t = obj?.Transform; t != null; t = t.Parent) list.Add(t.SceneObject);
        return list;
    }
}
