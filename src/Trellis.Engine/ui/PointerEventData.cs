using System.Numerics;

namespace Trellis.Engine.UI;

/// <summary>The pointer event record. Positions are screen points: window pixels from the bottom left, y up.</summary>
public sealed class PointerEventData : BaseEventData
{
    public PointerEventData(EventSystem? eventSystem) : base(eventSystem) { }

    public Vector2 Position { get; set; }

    /// <summary>Movement since the previous event, in screen pixels.</summary>
    public Vector2 Delta { get; set; }

    public Vector2 PressPosition { get; set; }

    public InputButton Button { get; set; }

    public Vector2 ScrollDelta { get; set; }

    /// <summary>The camera of the canvas that was hit at the press (null for overlay canvases).</summary>
    public Camera? PressEventCamera { get; set; }

    /// <summary>The camera of the canvas under the pointer now (null for overlay canvases).</summary>
    public Camera? EnterEventCamera { get; set; }

    /// <summary>The object under the pointer (the raycast target).</summary>
    public SceneObject? PointerCurrentRaycast { get; set; }

    /// <summary>The object the press hit.</summary>
    public SceneObject? PointerPressRaycast { get; set; }

    /// <summary>The object that handled the press (gets up and click).</summary>
    public SceneObject? PointerPress { get; set; }

    /// <summary>The object that handles the drag of this press.</summary>
    public SceneObject? PointerDrag { get; set; }

    public SceneObject? PointerEnter { get; set; }

    public bool Dragging { get; set; }

    public bool EligibleForClick { get; set; }

    public int ClickCount { get; set; }

    public double ClickTime { get; set; }

    public bool IsPointerMoving() => Delta.LengthSquared() > 0;
}
