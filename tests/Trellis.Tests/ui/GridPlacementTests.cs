/*
 * Checks where UIFastGrid puts its cells, how many it creates and when its Lua callbacks run.
 * Tests build a grid with GridBuilder, let a frame pass for the first reposition, then scroll,
 * focus or change records. Placed gives the positions of the active cells, and Seen the refreshes
 * since it was last called, so several tests call Seen just to empty it first. Unless a test sets
 * other sizes, the expected numbers rest on cells of 100 × 100.
 */
using System.Numerics;
using Xunit;

namespace Trellis.Tests.UI;

public sealed class GridPlacementTests
{
    /// <summary>
    /// FirstId and LastId are both included in the expected range, and At samples a few exact
    /// positions in it.
    /// </summary>
    public sealed record Case(string Name, bool Vertical, bool Changeable, int PerLine, int Count, Vector2 Viewport, float Scroll,
        int Pool, long FirstId, long LastId, (long Id, float X, float Y)[] At)
    {
        /// <summary>
        /// Gives the test runner a short name to show instead of the record's full list of members.
        /// </summary>
        public override string ToString() => Name;
    }

    public static TheoryData<Case> Cases() => new()
    {
        // Pool: (ceil(500 / 100) + 2) lines × 3; line 2 is first at distance 250.
        new("vertical", true, false, 3, 100, new(300, 500), 250, 21, 7, 27, [(7, 50, -250), (8, 150, -250), (27, 250, -850)]),
        // Columns of 2 scrolling right: (ceil(300 / 100) + 2) × 2 slots, column 1 first at distance 150.
        new("horizontal", false, false, 2, 40, new(300, 200), 150, 10, 3, 12, [(3, 150, -50), (4, 150, -150), (12, 550, -150)]),
        // Rows of 40 and 80 alternating: distance 130 lies in the third row (120 … 160); the pool is ceil(500 / 10) + 2.
        new("changeable", true, true, 1, 100, new(300, 500), 130, 52, 3, 54, [(3, 150, -120), (4, 150, -160), (5, 150, -240)]),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Visible_records_get_cells_at_their_places_and_the_pool_stays_its_size(Case c)
    {
        using var f = new ListFixture();
        var g = new GridBuilder(f, c.Vertical, c.Viewport, grid =>
        {
            grid.ConstraintCount = c.PerLine;
            grid.Changeable = c.Changeable;
            // The width still centres the cells at x = 150, while the heights come from the
            // records, so the cell height can be zero.
            if (c.Changeable) grid.CellSize = new Vector2(300, 0);
        }).Fill(c.Count, c.Changeable ? id => id % 2 == 1 ? 40 : 80 : null);
        f.Frame();
        g.ScrollTo(c.Scroll);

        Assert.Equal(c.Pool, g.Grid.GridItems.Length);
        var placed = g.Placed();
        Assert.Equal(Range(c.FirstId, c.LastId), placed.Keys.Order());
        foreach (var (id, x, y) in c.At) Assert.Equal(new Vector2(x, y), placed[id]);

        // Through the whole list and back: never more cells than slots.
        for (var s = 0f; s < 6000; s += 37) g.ScrollTo(s);
        // The distance of 6000 equals the changeable list's length, 50 × (40 + 80), and exceeds
        // that of the other two. The strides of 37 and 91 do not divide the line size, so the
        // stops fall at varying places within a line.
        for (var s = 6000f; s >= 0; s -= 91) g.ScrollTo(s);
        Assert.InRange(g.Cells().Count, 1, c.Pool);
    }

    [Fact]
    public void Content_is_sized_to_the_whole_list_with_the_offset()
    {
        using var f = new ListFixture();
        var g = new GridBuilder(f, true, new(300, 500), grid =>
        {
            grid.ConstraintCount = 3;
            grid.Spacing = new Vector2(0, 10);
            grid.Offset = new Vector2(0, 15);
        }).Fill(10);
        f.Frame();
        // Ten records in threes need 4 lines of 100 + 10, so the spacing counts after the last
        // line too; with the offset that makes 455.
        Assert.Equal(15 + 4 * 110, g.Content.Rect.Height, 3);
    }

    [Fact]
    public void Pulling_past_the_start_places_nothing_for_negative_indices()
    {
        using var f = new ListFixture();
        var g = new GridBuilder(f, true, new(300, 500), grid => grid.ConstraintCount = 2).Fill(30);
        f.Frame();
        g.Seen();
        // Clamped movement would pull the content back to the start, so the limit is lifted before
        // scrolling to a negative distance.
        g.Scroll.Movement = Trellis.Engine.UI.MovementType.Unrestricted;
        g.ScrollTo(-250);
        Assert.Equal(Range(1, 14), g.Placed().Keys.Order());
        Assert.Empty(g.Seen());
    }

    [Fact]
    public void Scrolling_within_a_line_costs_no_refresh_and_a_new_line_refreshes_only_its_records()
    {
        using var f = new ListFixture();
        var g = new GridBuilder(f, true, new(300, 500), grid => grid.ConstraintCount = 3).Fill(100);
        f.Frame();
        Assert.Equal(Range(1, 21), g.Seen().Order());
        g.ScrollTo(40);
        Assert.Empty(g.Seen());
        g.ScrollTo(120);
        Assert.Equal(Range(22, 24), g.Seen().Order());
    }

    [Theory]
    [InlineData(31, 1000)]
    [InlineData(999, 0)]
    [InlineData(100, 2900)]
    public void Focus_scrolls_a_fixed_grid_to_the_records_row(long focus, float contentY)
    {
        using var f = new ListFixture();
        var g = new GridBuilder(f, true, new(300, 500), grid => grid.ConstraintCount = 3).Fill(100);
        f.Frame();
        // Starting away from the top shows that the result 0 for the unknown ID comes from a real
        // move.
        g.ScrollTo(700);
        g.Grid.FocusID = focus;
        g.Grid.Reposition();
        Assert.Equal(contentY, g.Content.AnchoredPosition.Y, 1);
        // A focus request is used up by the reposition, so later ones do not jump back to the
        // record.
        Assert.Equal(0, g.Grid.FocusID);
        Assert.True(g.Placed().ContainsKey(Math.Min(focus, 100)) || focus == 999);
    }

    [Fact]
    public void Focus_brings_a_horizontal_grids_column_to_the_left_edge()
    {
        using var f = new ListFixture();
        var g = new GridBuilder(f, false, new(300, 200), grid => grid.ConstraintCount = 2).Fill(40);
        f.Frame();
        g.Grid.FocusID = 21;
        g.Grid.Reposition();
        // Record 21 opens column 10 of a two-row grid, so the content moves left by 1000 and the
        // cell's centre is at 1050.
        Assert.Equal(-1000, g.Content.AnchoredPosition.X, 1);
        Assert.Equal(new Vector2(1050, -50), g.Placed()[21]);
    }

    [Fact]
    public void Focus_on_a_missing_record_takes_a_changeable_grid_to_its_end()
    {
        using var f = new ListFixture();
        var g = new GridBuilder(f, true, new(300, 500), grid => grid.Changeable = true).Fill(100, _ => 40);
        f.Frame();
        g.Grid.FocusID = 12345;
        g.Grid.Reposition();
        // A fixed grid returns to the start for an unknown ID, but a changeable one stops at its
        // full length less the viewport, 4000 - 500 = 3500.
        Assert.Equal(100 * 40 - 500, g.Content.AnchoredPosition.Y, 1);
    }

    [Fact]
    public void An_emptied_grid_hides_its_cells_keeps_RefreshAll_and_sends_no_end_callback()
    {
        using var f = new ListFixture();
        var g = new GridBuilder(f, true, new(300, 500)).Fill(5);
        f.Lua.DoString("ends = 0");
        g.Grid.LuaRepositionEnd = f.Function("function() ends = ends + 1 end");
        f.Frame();
        g.Grid.PhoneReposition();
        Assert.Equal(1L, f.Lua.GetGlobal("ends"));
        g.Seen();

        g.Grid.ClearData();
        g.Grid.PhoneReposition();
        Assert.Empty(g.Placed());
        // Placed leaves out inactive cells, so this looks at the cells themselves: they remain in
        // the pool, switched off.
        Assert.All(g.Cells(), c => Assert.False(c.SceneObject.ActiveSelf));
        Assert.True(g.Grid.RefreshAll);
        Assert.Equal(1L, f.Lua.GetGlobal("ends"));
        Assert.Empty(g.Seen());
    }

    [Theory]
    [InlineData(false, false, 0)]
    [InlineData(true, false, 3)]
    [InlineData(false, true, 3)]
    public void A_cell_back_on_its_own_record_after_a_count_change_is_refreshed_only_when_forced(bool refreshAll, bool always, int refreshed)
    {
        using var f = new ListFixture();
        var g = new GridBuilder(f, true, new(300, 500)).Fill(3);
        f.Frame();
        g.Seen();
        g.Grid.AlwaysRefresh = always;
        // Adding and removing the same record requests a reposition but leaves the three records
        // as they were, so each cell meets its own record again.
        g.Grid.AddData(4, null);
        g.Grid.RemoveData(4);
        g.Grid.RefreshAll = refreshAll;
        f.Frame();
        Assert.Equal(3, g.Placed().Count);
        Assert.Equal(refreshed, g.Seen().Count);
    }

    [Fact]
    public void Two_changes_in_a_frame_cost_one_sorted_reposition_in_the_next()
    {
        using var f = new ListFixture();
        var g = new GridBuilder(f, true, new(300, 500)).Fill(2);
        f.Frame();
        g.Seen();
        g.Grid.AddData1(10, f.Table("{ id = 10 }"), 5, 0, 0);
        g.Grid.AddData1(11, f.Table("{ id = 11 }"), 9, 0, 0);
        // Adding records only requests the reposition; no cell is refreshed until the frame runs.
        Assert.Empty(g.Seen());
        f.Frame();
        // The default order is by falling weight, so 9 comes before 5, and records 1 and 2 with
        // equal weight keep the order they were added in.
        Assert.Equal([11L, 10L, 1L, 2L], Enumerable.Range(0, 4).Select(i => g.Grid.GetDataByIndex(i)!.ID));
        Assert.Equal(4, g.Placed().Count);
        // The grid disables itself once the reposition is done, so it costs nothing per frame
        // until the next request.
        Assert.False(g.Grid.Enabled);
    }

    [Fact]
    public void The_value_callback_fires_towards_the_end_only_until_rearmed()
    {
        using var f = new ListFixture();
        var g = new GridBuilder(f, true, new(300, 500)).Fill(50);
        f.Lua.DoString("calls = 0");
        g.Grid.LuaOnValueChanged = f.Function("function() calls = calls + 1 end");
        f.Frame();
        g.ScrollTo(100);
        g.ScrollTo(300);
        // Going back from 300 to 200 does not call the function, as the grid remembers the
        // distance it has reached. Setting recordScrollViewY to -1 below clears that memory, so
        // 150 counts as progress again.
        g.ScrollTo(200);
        Assert.Equal(2L, f.Lua.GetGlobal("calls"));
        g.Grid.recordScrollViewY = -1;
        g.ScrollTo(150);
        Assert.Equal(3L, f.Lua.GetGlobal("calls"));
    }

    [Fact]
    public void Records_entering_and_leaving_the_window_are_shown_and_hidden_once()
    {
        using var f = new ListFixture();
        var g = new GridBuilder(f, true, new(300, 500)).Fill(20);
        f.Lua.DoString("shown, hidden = {}, {}");
        g.Grid.LuaShowData = f.Function("function(d) shown[#shown + 1] = d.id end");
        g.Grid.LuaHideData = f.Function("function(d) hidden[#hidden + 1] = d.id end");
        f.Frame();
        // With no scrolling, the centres of records 1 to 5 lie inside the viewport of 500. Moving
        // on to 250 adds 6 and 7, which gives the total of 7 below.
        Assert.Equal(5L, f.Lua.DoString("return #shown")[0]);
        g.ScrollTo(250);
        // Centres at 0 and -500 (grid parent coordinates) are outside: records 4 … 7 are in.
        Assert.Equal(7L, f.Lua.DoString("return #shown")[0]);
        Assert.Equal(new object[] { 1L, 2L }, f.Lua.DoString("return hidden[1], hidden[2]"));
        Assert.True(g.Grid.CheckDataIsShow(g.Grid.GetLuaDataByIndex(4)));
        // Positions start at 0, so 2 is record 3, whose centre lies exactly on the window's edge
        // and counts as outside.
        Assert.False(g.Grid.CheckDataIsShow(g.Grid.GetLuaDataByIndex(2)));
        Assert.False(g.Grid.CheckDataIsShow(g.Grid.GetLuaDataByIndex(0)));
    }

    private static IEnumerable<long> Range(long first, long last) => Enumerable.Range((int)first, (int)(last - first + 1)).Select(i => (long)i);
}
