/*
 * Drives EmojiText and the built-in resources from Lua, the way scripts use them. The constructor
 * sets up a host with drawing, UI and Lua; a test runs a chunk, lets frames pass where a layout is
 * needed, and reads results back through further chunks. Clicks go through the engine's input and
 * not straight to the component.
 */
using System.Numerics;
using KQFwk.Core;
using Trellis.Engine;
using Trellis.Engine.UI;
using Trellis.Tests.Host;
using Xunit;

namespace Trellis.Tests.UI;

public sealed class EmojiTextLuaTests : IDisposable
{
    private readonly HostHarness _h = new();

    public EmojiTextLuaTests()
    {
        App.ScreenWidth = 800;
        App.ScreenHeight = 600;
        // Drawing is switched on and the UI runtime and draw system are installed before any
        // script creates a canvas.
        _h.Engine.DrawingEnabled = true;
        UIRuntime.Install(_h.Engine);
        _h.Engine.AddSystem(new SceneDrawSystem());
        KQLuaEnv.Init();
    }

    public void Dispose() => _h.Dispose();

    [Fact]
    public void A_script_sets_a_link_text_and_a_click_through_the_event_system_reaches_its_handlers()
    {
        // chat, clicked and misses are globals because separate chunks read them later.
        HostHarness.Lua("""
            local E, U = clr.Trellis.Engine, clr.Trellis.Engine.UI
            local canvas = E.SceneObject("Canvas")
            canvas:AddComponent(clr.typeof(U.RectTransform))
            canvas:AddComponent(clr.typeof(U.Canvas))
            local o = E.SceneObject("Chat")
            local rt = o:AddComponent(clr.typeof(U.RectTransform))
            rt:SetParent(canvas.Transform, false)
            rt.SizeDelta = clr.System.Numerics.Vector2(500, 100)
            chat = o:AddComponent(clr.typeof(clr.EmojiText))
            chat.FontSize = 24
            chat.text = "Buy the [0x01#ff0000#item:42=Sword] now [smile]"
            clicked, misses = {}, 0
            chat.HyperLinkClick = function(url) clicked[#clicked + 1] = url end
            chat.OutHyperLinkClick = function() misses = misses + 1 end
            """);
        // The link's click boxes come out of the text build, so a frame must pass before mHrefList
        // is read.
        _h.Frames(1 / 60f);
        var chat = (EmojiText)HostHarness.Lua("return chat")!;
        var box = Assert.Single(Assert.Single(chat.mHrefList).Boxes);

        Click(chat.RectTransform, box.Center);
        // 40 units to the right of the link, on the same line: outside its box, yet still on the
        // text object, which has to receive the click to report a miss.
        Click(chat.RectTransform, new Vector2(box.XMax + 40, box.Center.Y));

        Assert.Equal("item:42", HostHarness.Lua("return table.concat(clicked, ',')"));
        // Lua integers arrive in C# as long, so the expected value is 1L.
        Assert.Equal(1L, HostHarness.Lua("return misses"));
        Assert.Empty(_h.Errors);
    }

    [Fact]
    public void Scripts_load_built_in_resources_by_name()
    {
        HostHarness.Lua("""
            local R = clr.Trellis.Engine.BuiltinResources
            table_text = R.LoadText("Atlas/EmojiText")
            atlas = R.Load("Atlas/EmojiText", clr.typeof(clr.Trellis.Engine.Texture))
            missing = R.Load("Atlas/Nope")
            """);
        Assert.StartsWith("name\tframe\tindex\nsmile\t", (string)HostHarness.Lua("return table_text")!);
        // The same resource name yields the text table or the texture, depending on how it is
        // loaded.
        Assert.Equal(512, ((Texture)HostHarness.Lua("return atlas")!).Width);
        Assert.Null(HostHarness.Lua("return missing"));
    }

    private void Click(RectTransform rect, Vector2 local)
    {
        // Local to world, then to pointer coordinates, which count y from the top: with a height
        // of 600, a world y of 350 becomes 250.
        var p = Vector3.Transform(new Vector3(local, 0), rect.LocalToWorld);
        // Press and release each get a tick of their own, so that the event system sees two
        // changes of the button.
        foreach (var down in new[] { true, false })
        {
            _h.Engine.Input.BeginFrame();
            _h.Engine.Input.MovePointer(new Vector2(p.X, App.ScreenHeight - p.Y));
            _h.Engine.Input.SetButton(0, down);
            _h.Engine.Tick(1 / 60f);
        }
    }
}
