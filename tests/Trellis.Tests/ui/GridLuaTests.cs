/*
 * Drives a grid that Lua creates, configures and fills, then scrolls it with a simulated pointer
 * drag. C# builds the scroll view and the template and hands them over as Lua globals. The refresh
 * callback collects record IDs in "seen", which the Seen helper reads and empties between steps.
 */
using System.Numerics;
using Trellis.Engine;
using Trellis.Engine.UI;
using Xunit;

namespace Trellis.Tests.UI;

public sealed class GridLuaTests
{
    [Fact]
    public void A_grid_filled_from_Lua_refreshes_the_records_a_real_drag_brings_into_view()
    {
        using var f = new ListFixture();
        var view = f.TopLeft("View", null, new Vector2(100, -50), new Vector2(300, 500));
        view.SceneObject.AddComponent<Image>();
        view.SceneObject.AddComponent<Mask>();
        var content = f.TopLeft("Content", view, Vector2.Zero, new Vector2(300, 0));
        var scroll = view.SceneObject.AddComponent<UIScrollView>();
        scroll.Content = content;
        scroll.Horizontal = false;
        scroll.Movement = MovementType.Clamped;
        scroll.Inertia = false;
        var template = new SceneObject("Cell", active: false);
        template.AddComponent<RectTransform>();
        f.Lua.Interpreter["content"] = content.SceneObject;
        f.Lua.Interpreter["template"] = template;
        // The grid is kept in the global the_grid because a later chunk asks it for its record
        // count; the local ends with this chunk.
        f.Lua.DoString("""
            local grid = content:AddComponent(clr.typeof(clr.UIFastGrid))
            grid.ConstraintCount = 2
            grid.CellSize = clr.System.Numerics.Vector2(150, 100)
            grid.CellTemplate = template
            seen, drags = {}, {}
            grid:RegisterLuaFunction(
                function(item) item.LuaUITable = { slot = item.Index } end,
                function(ui, data) seen[#seen + 1] = data.id end,
                nil)
            grid:InitDragEvent(function() drags[#drags + 1] = 'begin' end, function() drags[#drags + 1] = 'end' end)
            for i = 1, 1000 do grid:AddData(i, { id = i }) end
            the_grid = grid
            """);
        f.Frame();
        f.Frame();
        // The pool has ceil(500 / 100) + 2 = 7 lines of 2 cells, so records 1 to 14 are filled at
        // first.
        Assert.Equal(Ids(1, 14), Seen(f));

        var centre = ListFixture.WindowCentre(view);
        f.Drag(centre + new Vector2(0, 150), centre - new Vector2(0, 150));
        f.Frame();

        var y = content.AnchoredPosition.Y;
        // The drag starts once the pointer has moved past the drag threshold.
        Assert.InRange(y, 240, 320);
        // The exact distance depends on the threshold, so the last record is worked out from it:
        // at y = 280 the first line is 2 and the pool reaches record (2 + 7) × 2 = 18. Records 15
        // to 18 are then the new ones.
        var firstLine = (int)MathF.Floor(y / 100);
        Assert.Equal(Ids(15, (firstLine + 7) * 2), Seen(f));
        Assert.Equal(new object[] { "begin", "end" }, f.Lua.DoString("return drags[1], drags[2]"));
        Assert.Equal(1000L, f.Lua.DoString("return the_grid:GetDataCount()")[0]);
    }

    private static List<long> Seen(ListFixture f)
    {
        // Sorting removes the order in which cells were refreshed, and swapping in a new table
        // makes the next call report later refreshes only.
        var values = f.Lua.DoString("local s = seen seen = {} table.sort(s) return table.concat(s, ',')")[0] as string ?? "";
        return values.Length == 0 ? [] : values.Split(',').Select(long.Parse).ToList();
    }

    private static List<long> Ids(int first, int last) => Enumerable.Range(first, last - first + 1).Select(i => (long)i).ToList();
}
