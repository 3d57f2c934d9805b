using Trellis.Engine;

/// <summary>One item of a <see cref="KQScroll"/>: the data index it stands for and the view the scripts gave it.</summary>
public sealed class ReuseItem
{
    /// <summary>The data index the item was generated for; never changes. Key of its change task.</summary>
    public int genIndex;

    /// <summary>The data index the item currently stands for; −1 while pooled.</summary>
    public int index;

    /// <summary>The cell view; null until the scripts hand it over through AddItem.</summary>
    public SceneObject? o;

    /// <summary>The scripts' identifier of the view; empty until supplied.</summary>
    public string uiid = "";
}
