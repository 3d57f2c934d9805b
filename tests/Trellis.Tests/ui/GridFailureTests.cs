/*
 * Covers what UIFastGrid does when its setup is wrong, a callback raises or the grid is destroyed.
 * Most cases break one setting through GridBuilder's configure callback, let frames pass and then
 * compare the logged errors with the cells that exist. The lonely grid is made by hand, because
 * the builder supplies a scroll view.
 */
using System.Numerics;
using Trellis.Engine;
using Xunit;

namespace Trellis.Tests.UI;

public sealed class GridFailureTests
{
    [Fact]
    public void A_missing_template_is_one_error_and_the_grid_recovers_when_it_is_set()
    {
        using var f = new ListFixture();
        // The configure callback runs after the builder has assigned its template, so null wins,
        // while g.Template is still there for the recovery below.
        var g = new GridBuilder(f, true, new(300, 500), grid => grid.CellTemplate = null).Fill(5);
        f.Frame();
        // A second reposition without a template must not log the error again.
        g.Grid.RepositionNow = true;
        f.Frame();
        var error = Assert.Single(f.Errors);
        Assert.Contains("UIFastGrid on 'Content'", error);
        Assert.Contains("CellTemplate", error);
        Assert.Empty(g.Cells());

        g.Grid.CellTemplate = g.Template;
        g.Grid.RepositionNow = true;
        f.Frame();
        Assert.Equal(5, g.Placed().Count);
    }

    [Fact]
    public void A_template_without_a_rectangle_is_named_and_leaves_its_slot_empty()
    {
        using var f = new ListFixture();
        var g = new GridBuilder(f, true, new(300, 500), grid => grid.CellTemplate = new SceneObject("Plain", active: false)).Fill(3);
        f.Frame();
        Assert.Contains(f.Errors, e => e.Contains("'Plain' has no RectTransform"));
        Assert.Empty(g.Cells());
        // Cells finds FastGridItem components only, so the child count also rules out a bare copy
        // of the template left under the content.
        Assert.Equal(0, g.Content.Transform.ChildCount);
    }

    [Fact]
    public void ConstraintCount_below_one_is_reported_and_the_grid_uses_one()
    {
        using var f = new ListFixture();
        var g = new GridBuilder(f, true, new(300, 500), grid => grid.ConstraintCount = 0).Fill(3);
        f.Frame();
        Assert.Contains(f.Errors, e => e.Contains("ConstraintCount is 0"));
        Assert.Equal(new Vector2(50, -250), g.Placed()[3]);
        g.Grid.ConstraintCount = -4;
        g.Grid.AddData(4, null);
        f.Frame();
        Assert.Equal(1, g.Grid.ConstraintCount);
    }

    [Fact]
    public void A_refresh_callback_that_raises_is_logged_once_and_the_other_cells_still_fill()
    {
        using var f = new ListFixture();
        var g = new GridBuilder(f, true, new(300, 500)).Fill(6);
        g.Grid.RegisterLuaFunction(f.Function("function(item) item.LuaUITable = {} end"),
            f.Function("function(ui, d) if d.id == 3 then error('record 3 is broken') end seen[#seen + 1] = d.id end"), null);
        f.Frame();
        // Record 3 now fails three times, once in the frame and twice here, yet one error is
        // expected. The argument is a record ID: as a position it would refresh record 4 again.
        g.Grid.RefreshItem(3);
        g.Grid.RefreshItem(3);
        var error = Assert.Single(f.Errors);
        Assert.Contains("LuaRefresh failed", error);
        Assert.Contains("record 3 is broken", error);
        Assert.Equal([1L, 2L, 4L, 5L, 6L], g.Seen());
    }

    [Fact]
    public void A_grid_outside_a_scroll_view_says_so_and_does_nothing()
    {
        using var f = new ListFixture();
        var grid = f.TopLeft("Lonely", null, Vector2.Zero, new(100, 100)).SceneObject.AddComponent<UIFastGrid>();
        grid.AddData(1, null);
        f.Frame();
        grid.Reposition();
        Assert.NotEmpty(f.Errors);
        Assert.All(f.Errors, e => Assert.Contains("UIFastGrid on 'Lonely': cannot find the scroll view", e));
    }

    [Fact]
    public void Destroying_the_grid_removes_its_cells_and_its_scroll_listener()
    {
        using var f = new ListFixture();
        var g = new GridBuilder(f, true, new(300, 500)).Fill(10);
        f.Frame();
        // The count is taken before the grid goes, so the check does not depend on what else
        // listens to the scroll view.
        var listeners = g.Scroll.OnValueChanged.ListenerCount;
        EngineObject.Destroy(g.Grid);
        f.Frame();
        Assert.Equal(listeners - 1, g.Scroll.OnValueChanged.ListenerCount);
        Assert.Empty(g.Cells());
        Assert.Equal(0, g.Grid.GetDataCount());
    }
}
