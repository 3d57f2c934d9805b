namespace Trellis.Engine.UI;

/// <summary>Overrides the sizes an object asks for in a layout (negative: leave to the other elements).</summary>
public sealed class LayoutElement : Behaviour, ILayoutElement
{
    public float MinWidth { get; set; } = -1;
    public float PreferredWidth { get; set; } = -1;
    public float FlexibleWidth { get; set; } = -1;
    public float MinHeight { get; set; } = -1;
    public float PreferredHeight { get; set; } = -1;
    public float FlexibleHeight { get; set; } = -1;

    /// <summary>Layout groups skip an element that ignores layout.</summary>
    public bool IgnoreLayout { get; set; }

    public int LayoutPriority => 1;
}
