/*
 * Covers the record list behind UIFastGrid: sorting by weight, look-ups by ID and position, and
 * which changes ask for a new layout. Most tests use a bare grid without a scroll view, since no
 * frame runs and nothing has to be placed. The last test needs GridBuilder, because the frame must
 * carry out a real reposition.
 */
using Trellis.Engine;
using Xunit;

namespace Trellis.Tests.UI;

public sealed class GridRecordTests
{
    private static UIFastGrid Grid(bool small2Large, params (long Id, int W0, int W1)[] records)
    {
        var grid = new SceneObject("Grid").AddComponent<UIFastGrid>();
        grid.Small2Large = small2Large;
        foreach (var (id, w0, w1) in records) grid.AddData1(id, null, w0, w1, 0);
        return grid;
    }

    /// <summary>
    /// Each row gives the direction, the records as ID, Weight0 and Weight1, and the IDs in sorted
    /// order. The row with int.MinValue and int.MaxValue guards against comparing by subtraction,
    /// which would overflow.
    /// </summary>
    public static TheoryData<bool, (long, int, int)[], long[]> SortCases() => new()
    {
        // Equal Weight0: Weight1 1 before -1 ascending, as the low half is unsigned.
        { true, [(1, 0, 1), (2, 0, -1)], [1, 2] },
        { false, [(1, 1, 0), (2, 2, 0)], [2, 1] },
        { true, [(1, 2, 0), (2, 1, 5), (3, 1, -1)], [2, 3, 1] },
        { false, [(1, -1, 0), (2, 0, 0), (3, 0, -1)], [3, 2, 1] },
        { true, [(1, int.MinValue, 0), (2, int.MaxValue, -1), (3, 0, int.MinValue)], [1, 3, 2] },
    };

    [Theory]
    [MemberData(nameof(SortCases))]
    public void Records_sort_by_the_composite_weight(bool small2Large, (long, int, int)[] records, long[] order)
    {
        var grid = Grid(small2Large, records);
        grid.ConstraintSort();
        Assert.Equal(order, Enumerable.Range(0, grid.GetDataCount()).Select(i => grid.GetDataByIndex(i)!.ID));
    }

    [Fact]
    public void The_weight_holds_weight0_high_and_the_bits_of_weight1_low()
    {
        var record = new FastGridItemData(5, null);
        record.SetWeight(1);
        record.SetWeight1(-1);
        // Weight0 = 1 fills the upper 32 bits and -1 becomes FFFFFFFF in the lower ones. Sign
        // extension of the low half would turn the whole value into -1.
        Assert.Equal(0x1_FFFF_FFFFL, record.Weight);
        // Replacing Weight0 must leave the lower half alone, so FFFFFFFF stays below the new
        // FFFFFFFE.
        record.SetWeight(-2);
        Assert.Equal(unchecked((long)0xFFFF_FFFE_FFFF_FFFFUL), record.Weight);
    }

    [Fact]
    public void Look_ups_and_setters_by_id_take_the_first_match_and_unknown_ids_change_nothing()
    {
        // ID 7 occurs twice, so the setters below can show that they touch the first match and
        // leave the second at zero.
        var grid = Grid(true, (7, 0, 0), (8, 0, 0), (7, 0, 0));
        var first = grid.GetDataByIndex(0)!;
        var second = grid.GetDataByIndex(2)!;
        Assert.Same(first, grid.GetData(7));
        grid.SetDataWeightByID(7, 3);
        grid.SetDataWeight1ByID(7, 4);
        grid.SetDataSizeValueByID(7, 50);
        Assert.Equal((3, 4, 50f), (first.Weight0, first.Weight1, first.SizeValue));
        Assert.Equal((0, 0, 0f), (second.Weight0, second.Weight1, second.SizeValue));

        Assert.True(grid.RemoveData(7));
        // With the first match gone, the same ID now leads to the second record.
        Assert.Same(second, grid.GetData(7));
        Assert.False(grid.RemoveData(99));
        grid.SetDataWeightByID(99, 1);
        Assert.Null(grid.GetData(99));
        Assert.Null(grid.GetLuaDataByDataID(99));
        Assert.Equal(2, grid.GetDataCount());
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void Positions_out_of_range_give_null_and_change_nothing(int index)
    {
        // Valid positions are 0 to 2, so -1 and 3 test both edges, and the int limits test that
        // the range check does not overflow.
        var grid = Grid(true, (1, 0, 0), (2, 0, 0), (3, 0, 0));
        Assert.Null(grid.GetDataByIndex(index));
        Assert.Null(grid.GetLuaDataByIndex(index));
        grid.SetDataWeightByIndex(index, 9);
        grid.SetDataWeight1ByIndex(index, 9);
        grid.SetDataSizeValueByIndex(index, 9);
        Assert.All(Enumerable.Range(0, 3).Select(i => grid.GetDataByIndex(i)!), r => Assert.Equal(0, r.Weight));
    }

    [Fact]
    public void Membership_changes_request_a_reposition_and_weight_or_size_changes_do_not()
    {
        using var f = new ListFixture();
        var grid = new GridBuilder(f, true, new System.Numerics.Vector2(300, 500)).Fill(3).Grid;
        Assert.True(grid.RepositionNow);
        f.Frame();
        Assert.False(grid.RepositionNow);
        Assert.False(grid.Enabled);

        grid.SetDataWeightByIndex(0, 5);
        grid.SetDataWeight1ByID(2, 5);
        grid.SetDataSizeValueByID(1, 30);
        // Even sorting leaves the layout request off. Record 1 has 5 in the upper half of its
        // weight and record 2 only in the lower, so record 1 stays first.
        grid.ConstraintSort();
        Assert.False(grid.RepositionNow);
        Assert.Equal(1, grid.GetDataByIndex(0)!.ID);

        grid.AddData1(4, null, 1, 1, 0);
        Assert.Equal(0f, grid.GetData(4)!.SizeValue);
        Assert.True(grid.RepositionNow);
        f.Frame();
        Assert.True(grid.RemoveData(4));
        Assert.True(grid.RepositionNow);
        // The grid had switched itself off after the last reposition, so the request must enable
        // it again for the next frame to act on it.
        Assert.True(grid.Enabled);
    }
}
