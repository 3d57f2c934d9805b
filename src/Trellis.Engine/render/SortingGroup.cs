namespace Trellis.Engine;

/// <summary>Draws every renderer under its object as one block at the group's sorting layer and order; inside the
/// block the renderers keep their own order.</summary>
public sealed class SortingGroup : Behaviour
{
    /// <summary>The sorting layer the block is drawn in.</summary>
    public string SortingLayerName { get; set; } = SortingLayer.DefaultName;

    /// <summary>The block's order inside the layer.</summary>
    public int SortingOrder { get; set; }

    /// <summary>The block's place in the draw order.</summary>
    public int SortOrder => SortingLayer.SortKey(SortingLayerName, SortingOrder);
}
