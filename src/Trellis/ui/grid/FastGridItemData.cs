using NLua;

/// <summary>One script record of a <see cref="UIFastGrid"/>: an ID, the script's data table, a composite sort key
/// and, in changeable mode, its extent along the scroll axis.</summary>
public sealed class FastGridItemData
{
    /// <summary>Makes a record with weights, size and visibility at zero/false.</summary>
    public FastGridItemData(long id, LuaTable? table)
    {
        ID = id;
        LuaDataTable = table;
    }

    /// <summary>The script's identifier; 0 also stands for "no record".</summary>
    public long ID { get; }

    /// <summary>The script's data for this record, passed to the grid's callbacks.</summary>
    public LuaTable? LuaDataTable { get; set; }

    /// <summary>Primary sort key.</summary>
    public int Weight0 { get; private set; }

    /// <summary>Secondary sort key.</summary>
    public int Weight1 { get; private set; }

    /// <summary>Weight0 in the high 32 bits, the bit pattern of Weight1 in the low 32 bits.</summary>
    public long Weight { get; private set; }

    /// <summary>Extent along the scroll axis in changeable mode; 0 means the grid's MinCellSize.</summary>
    public float SizeValue { get; private set; }

    /// <summary>Whether the grid last reported this record as shown.</summary>
    public bool IsVisible { get; set; }

    // The grid's insertion counter: equal weights keep the order the records were added in.
    internal long Sequence;

    /// <summary>Sets the primary sort key.</summary>
    public void SetWeight(int weight0)
    {
        Weight0 = weight0;
        Weight = Compose(Weight0, Weight1);
    }

    /// <summary>Sets the secondary sort key.</summary>
    public void SetWeight1(int weight1)
    {
        Weight1 = weight1;
        Weight = Compose(Weight0, Weight1);
    }

    /// <summary>Sets the extent used in changeable mode.</summary>
    public void SetSizeValue(float value) => SizeValue = value;

    // Within equal Weight0 the low half orders as an unsigned number, so a negative Weight1 sorts after the others.
    private static long Compose(int weight0, int weight1) => ((long)weight0 << 32) | (uint)weight1;
}
