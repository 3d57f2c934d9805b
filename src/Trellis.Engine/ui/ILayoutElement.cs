namespace Trellis.Engine.UI;

/// <summary>Sizes an element asks for in a layout; negative means "no opinion".</summary>
public interface ILayoutElement
{
    float MinWidth { get; }
    float PreferredWidth { get; }
    float FlexibleWidth { get; }
    float MinHeight { get; }
    float PreferredHeight { get; }
    float FlexibleHeight { get; }

    /// <summary>Elements with a higher priority win over others on the same object.</summary>
    int LayoutPriority => 0;

    /// <summary>Computes the values above (children first: the layout pass goes from the deepest element up).</summary>
    void CalculateLayoutInput() { }
}
