namespace Trellis.Engine;

/// <summary>Draws every renderer under its object as one block at the group's sorting layer and order; inside the
/// block the renderers keep their own order.</summary>
public sealed class SortingGroup : Behaviour
{
    public string SortingLayerName { get; set; } = SortingLayer.DefaultName;

    public int SortingOrder { get; set; }

    /// <summary>The block's place in the draw order.</summary>
    public int SortOrder => SortingLayer.SortKey(SortingLayerName, SortingOrder);
}
