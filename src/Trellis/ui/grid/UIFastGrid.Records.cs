using NLua;

// The record list of the grid: filling, look-ups, weights and the sort order.
public sealed partial class UIFastGrid
{
    // The list's sort is not stable; ties are broken by insertion so records without weights keep their order
    // instead of shuffling at every change.
    private static readonly Comparison<FastGridItemData> Ascending = (a, b) => a == null || b == null ? 0 : Tie(a.Weight.CompareTo(b.Weight), a, b);
    private static readonly Comparison<FastGridItemData> Descending = (a, b) => a == null || b == null ? 0 : Tie(b.Weight.CompareTo(a.Weight), a, b);

    private readonly List<FastGridItemData> datas = new();
    private long _added;

    /// <summary>Sort ascending by Weight when true, descending when false.</summary>
    public bool Small2Large;

    /// <summary>Appends a record (weights 0, size 0) and requests a reposition.</summary>
    public void AddData(long id, LuaTable? table)
    {
        Append(new FastGridItemData(id, table));
    }

    /// <summary>Appends a record with its weights, and its size when greater than 0, and requests a reposition.</summary>
    public void AddData1(long id, LuaTable? table, int weight0, int weight1, float size)
    {
        var record = new FastGridItemData(id, table);
        record.SetWeight(weight0);
        record.SetWeight1(weight1);
        if (size > 0) record.SetSizeValue(size);
        Append(record);
    }

    /// <summary>Removes the first record with that ID and requests a reposition; false when there is none.</summary>
    public bool RemoveData(long id)
    {
        var i = IndexOf(id);
        if (i < 0) return false;
        datas.RemoveAt(i);
        RequestReposition();
        return true;
    }

    /// <summary>Stops the scroll, empties the record list, clears every cell's record and requests a full refresh.</summary>
    public void ClearData()
    {
        mScrollView?.StopMovement();
        datas.Clear();
        foreach (var cell in GridItems)
            if (cell != null) cell.Data = null;
        RefreshAll = true;
        RequestReposition();
    }

    /// <summary>Number of records.</summary>
    public int GetDataCount() => datas.Count;

    /// <summary>The first record with that ID, or null.</summary>
    public FastGridItemData? GetData(long id)
    {
        var i = IndexOf(id);
        return i < 0 ? null : datas[i];
    }

    /// <summary>The record at that list position, or null outside 0 … count−1.</summary>
    public FastGridItemData? GetDataByIndex(int index) => (uint)index < (uint)datas.Count ? datas[index] : null;

    /// <summary>The script table of the record at that list position, or null outside the range.</summary>
    public LuaTable? GetLuaDataByIndex(int index) => GetDataByIndex(index)?.LuaDataTable;

    /// <summary>The script table of the first record with that ID, or null.</summary>
    public LuaTable? GetLuaDataByDataID(long id) => GetData(id)?.LuaDataTable;

    /// <summary>Sets the primary weight of the record at that position (nothing when out of range).</summary>
    public void SetDataWeightByIndex(int index, int weight0) => GetDataByIndex(index)?.SetWeight(weight0);

    /// <summary>Sets the secondary weight of the record at that position (nothing when out of range).</summary>
    public void SetDataWeight1ByIndex(int index, int weight1) => GetDataByIndex(index)?.SetWeight1(weight1);

    /// <summary>Sets the primary weight of the first record with that ID (nothing when there is none).</summary>
    public void SetDataWeightByID(long id, int weight0) => GetData(id)?.SetWeight(weight0);

    /// <summary>Sets the secondary weight of the first record with that ID (nothing when there is none).</summary>
    public void SetDataWeight1ByID(long id, int weight1) => GetData(id)?.SetWeight1(weight1);

    /// <summary>Sets the changeable-mode extent of the record at that position; the content is not resized.</summary>
    public void SetDataSizeValueByIndex(int index, float value) => GetDataByIndex(index)?.SetSizeValue(value);

    /// <summary>Sets the changeable-mode extent of the first record with that ID; the content is not resized.</summary>
    public void SetDataSizeValueByID(long id, float value) => GetData(id)?.SetSizeValue(value);

    /// <summary>Sorts the records now, without placing cells.</summary>
    public void ConstraintSort() => Sort();

    private void Sort()
    {
        if (datas.Count > 0) datas.Sort(Small2Large ? Ascending : Descending);
    }

    private void Append(FastGridItemData record)
    {
        record.Sequence = _added++;
        datas.Add(record);
        RequestReposition();
    }

    private static int Tie(int byWeight, FastGridItemData a, FastGridItemData b) => byWeight != 0 ? byWeight : a.Sequence.CompareTo(b.Sequence);

    private int IndexOf(long id)
    {
        for (var i = 0; i < datas.Count; i++)
            if (datas[i].ID == id) return i;
        return -1;
    }
}
