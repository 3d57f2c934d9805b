using NLua;
using Trellis.Engine;

/// <summary>The component on each pooled cell of a <see cref="UIFastGrid"/>: its slot and the record it shows.</summary>
public sealed class FastGridItem : Component
{
    /// <summary>The cell's slot in the grid's pool.</summary>
    public int Index;

    /// <summary>The record the cell currently shows, or null.</summary>
    [NotCloned] public FastGridItemData? Data;

    /// <summary>The script's view table for this cell; set by the grid's init callback, never by the grid.</summary>
    [NotCloned] public LuaTable? LuaUITable;

    /// <summary>The shown record's ID, or 0 without a record.</summary>
    public long ID => Data?.ID ?? 0;
}
