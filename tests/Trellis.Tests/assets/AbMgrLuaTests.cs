using KQFwk.Core;
using Trellis.Engine;
using Trellis.Lua;
using Xunit;

namespace Trellis.Tests;

public sealed class AbMgrLuaTests : IDisposable
{
    private readonly AbFixture _f = new(build: false);
    private readonly LuaEnv _lua = new();

    public void Dispose()
    {
        _lua.Dispose();
        _f.Dispose();
    }

    [Fact]
    public void A_script_loads_a_view_through_the_manager_and_shows_it()
    {
        _f.Write("src/art/logo.png", AbFixture.Png());
        _f.Write("src/ui/panel.view.json", """
            {"name": "Panel", "components": [{"type": "QuadRenderer", "fields": {"Texture": {"asset": "art:logo"}, "Area": [10, 20, 30, 40]}}]}
            """);
        _f.Write("src/ui/_bundle.json", """{"dependencies": ["art"]}""");
        Trellis.Tools.BundleBuilder.Build(Path.Combine(_f.Root, "src"), _f.Out);
        AbMgr.ab_path = _f.Out + "/";
        _f.Host.DrawingEnabled = true;
        _f.Host.AddSystem(new SceneDrawSystem());

        _lua.DoString("""
            local AbMgr = clr.KQFwk.Core.AbMgr
            AbMgr.Init()
            shown = nil
            AbMgr.DoLoad(clr.typeof(clr.Trellis.Engine.View), "ui", "panel", function(view)
                shown = view:Instantiate(nil)
            end, true)
            """);
        _f.TickUntil(() => _lua.GetGlobal("shown") != null);
        _f.Host.Tick(1 / 60f);

        var panel = Assert.IsType<SceneObject>(_lua.GetGlobal("shown"));
        Assert.Contains(panel, _f.Host.Scenes.Roots);
        var logo = AssetBundle.GetLoaded("art")!.LoadAsset<Texture>("logo");
        var command = Assert.Single(_f.Host.DrawList.Commands);
        Assert.Same(logo, command.Texture);
        Assert.Equal((1, 1), (AbFixture.Record("art")!.refCount, AbFixture.Record("ui")!.refCount));
        Assert.Empty(_f.Errors);
    }
}
