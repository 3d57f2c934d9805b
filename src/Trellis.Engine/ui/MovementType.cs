namespace Trellis.Engine.UI;

/// <summary>What a scroll view does at the ends of its content.</summary>
public enum MovementType
{
    /// <summary>No limits.</summary>
    Unrestricted,

    /// <summary>Dragging past an end stretches with resistance and springs back.</summary>
    Elastic,

    /// <summary>The content never leaves the view.</summary>
    Clamped,
}
