/*
 * Drives the recycling list and the pager from Lua, to check that scripts can set their delegates,
 * receive their items and page numbers, and call back into them. Fixture registers the delegate
 * adapters first; a test then builds the rectangles in C#, passes them to Lua as globals and lets
 * a script add and set up the component. Frames run from C# afterwards, and the results are read
 * back from Lua variables. Lua integers arrive as long, hence the expected values such as 4L.
 */
using System.Numerics;
using Trellis.Engine;
using Trellis.Engine.UI;
using Trellis.Lua;
using Vaq;
using Xunit;

namespace Trellis.Tests.UI;

public sealed class ScriptDrivenListTests
{
    /// <summary>
    /// The adapters are registered before any script runs, because assigning a Lua function to a
    /// delegate member relies on one for that delegate type.
    /// </summary>
    private static ListFixture Fixture()
    {
        var f = new ListFixture();
        foreach (var type in GenConfig.NativeCallLua) LuaDelegateAdapters.Register(f.Lua.Interpreter, type);
        return f;
    }

    [Fact]
    public void A_recycling_list_takes_its_callbacks_and_late_views_from_Lua()
    {
        using var f = Fixture();
        var window = f.TopLeft("Window", null, new Vector2(100, -50), new Vector2(500, 400));
        var mask = f.TopLeft("Mask", window, Vector2.Zero, Vector2.Zero);
        mask.AnchorMin = Vector2.Zero;
        mask.AnchorMax = Vector2.One;
        var content = f.TopLeft("Content", mask, Vector2.Zero, Vector2.Zero);
        f.Lua.Interpreter["window"] = window.SceneObject;
        f.Lua.Interpreter["mask"] = mask;
        f.Lua.Interpreter["content"] = content;
        // The script sets the content, mask, sizes and callbacks before the first frame, in which
        // the list asks for its items. OnGenItem just stores them; deliver later builds the views,
        // hands them over through AddItem and empties the store, so another call would return new
        // requests alone.
        f.Lua.DoString("""
            local V2 = clr.System.Numerics.Vector2
            list = window:AddComponent(clr.typeof(clr.KQScroll))
            list.constent, list.mask = content, mask
            list.cellSize = V2(500, 100)
            list.max_count = 30
            pending, changed, idle = {}, {}, 0
            list.OnGenItem = function(item) pending[#pending + 1] = item end
            list.OnChangeItem = function(item) changed[#changed + 1] = item.index end
            list.OnIdle = function(item) idle = idle + 1 end
            function deliver()
                for _, item in ipairs(pending) do
                    local o = clr.Trellis.Engine.SceneObject("View" .. item.genIndex)
                    o:AddComponent(clr.typeof(clr.Trellis.Engine.UI.RectTransform)):SetParent(content, false)
                    list:AddItem(item, o, "v" .. item.genIndex)
                end
                local n = #pending
                pending = {}
                return n
            end
            """);
        f.Frame();
        // Rows of 100 in a window 400 high make four items, all still waiting for a view at this
        // point.
        Assert.Equal(4L, f.Lua.DoString("return deliver()")[0]);
        var list = content.SceneObject.Transform.Parent!.Parent!.SceneObject.GetComponent<KQScroll>()!;
        Assert.Equal("v2", list.ChangeItem(2)!.uiid);
        Assert.True(list.ChangeItem(2)!.o!.ActiveSelf);

        list.ChangePage(30, false);
        f.Frame();
        // Four refreshes are due and the list makes two a frame, so a second frame is needed.
        f.Frame();
        Assert.Equal(4L, f.Lua.DoString("return #changed")[0]);
        list.ChangePage(2, true);
        // Cutting the list to 2 entries leaves two of the four items without a row. They are
        // reported idle within the call, with no frame in between.
        Assert.Equal(2L, f.Lua.DoString("return idle")[0]);
    }

    [Fact]
    public void A_pager_reports_its_pages_to_Lua_functions()
    {
        using var f = Fixture();
        var view = f.TopLeft("Pager", null, Vector2.Zero, new Vector2(400, 300));
        var content = f.TopLeft("Content", view, Vector2.Zero, new Vector2(0, 300));
        for (var i = 0; i < 3; i++)
        {
            var page = f.TopLeft("Page" + i, content, new Vector2(i * 400 + 200, 0), new Vector2(400, 300));
            // TopLeft anchors and pivots at the top left. Changing both makes i * 400 + 200 the
            // position of the page's centre: 200, 600 and 1000.
            page.AnchorMin = page.AnchorMax = new Vector2(0, 0.5f);
            page.Pivot = new Vector2(0.5f, 0.5f);
        }
        var scroll = view.SceneObject.AddComponent<ScrollView>();
        scroll.Content = content;
        f.Lua.Interpreter["view"] = view.SceneObject;
        f.Lua.DoString("""
            pager = view:AddComponent(clr.typeof(clr.Vaq.UI.PageView))
            pages, finished = {}, {}
            pager.func = function(i) pages[#pages + 1] = i end
            pager.roll_finish_func = function(i) finished[#finished + 1] = i end
            pager:AddPageIndex()
            """);
        for (var i = 0; i < 8; i++) f.Frame();
        // The script asked for the next page before the first frame, and the pager still goes from
        // page 0 to 1. The last finish is read because earlier ones may have been recorded.
        Assert.Equal(new object[] { 1L, 1L, 3L }, f.Lua.DoString("return pages[1], finished[#finished], pager:GetPageCount()"));
        Assert.Equal(-400, content.AnchoredPosition.X, 1);
    }
}
