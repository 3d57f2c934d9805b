using KQFwk.Core;
using Trellis.Engine;
using Xunit;

namespace Trellis.Tests.Host;

public sealed class ScriptComponentTests : IDisposable
{
    private readonly HostHarness _h = new();

    public void Dispose() => _h.Dispose();

    [Theory]
    [InlineData("KQFwk.Core.LuaUIBehaveour", typeof(LuaUIBehaveour))]
    [InlineData("KQFwk.Core.DestroyEvent", typeof(DestroyEvent))]
    [InlineData("KQFwk.Core.LuaUIUpdateBehaveour", typeof(LuaUIUpdateBehaveour))]
    [InlineData("LuaUIBehaveour", null)]
    [InlineData("kqfwk.core.DestroyEvent", null)]
    public void AddComponent_maps_full_names_and_never_adds_a_second(string name, Type? type)
    {
        var view = new SceneObject("View");
        var first = KQFwk.Core.Lua.AddComponent(view, name);
        var again = KQFwk.Core.Lua.AddComponent(view, name);
        Assert.Equal(type, first?.GetType());
        Assert.Same(first, again);
        Assert.Equal(type == null ? 1 : 2, view.GetComponents<Component>().Length);
    }

    [Theory]
    [InlineData("a b", "a\\u0020b")]
    [InlineData("é", "\\u00E9")]
    [InlineData("~", "~")]
    [InlineData("\t", "\\u0009")]
    [InlineData("", "")]
    [InlineData("!\u007F😀", "!\\u007F\\uD83D\\uDE00")]
    public void GetUnicode_escapes_everything_but_printable_ascii(string text, string expected) =>
        Assert.Equal(expected, KQFwk.Core.Core.GetUnicode(text));

    [Fact]
    public void Platform_id_and_editor_only_load()
    {
        App.Platform = RuntimePlatform.Android;
        Assert.Equal(11, KQFwk.Core.Core.GetPlatformId());
        App.Platform = App.DesktopPlatform();
        var called = false;
        KQFwk.Core.Core.Load("logo", typeof(Texture), _ => called = true, null);
        Assert.False(called);
        Assert.Contains((KQFwk.Core.Core.LoadOnlyInEditor, LogKind.Warning), _h.Messages);
    }

    [Fact]
    public void Update_handlers_run_in_order_with_the_frame_time_and_scripts_can_subscribe()
    {
        KQLuaEnv.Init();
        var u = new SceneObject("Ticker").AddComponent<LuaUIUpdateBehaveour>();
        _h.Frames(0.1f);
        var seen = new List<string>();
        u.onUpdate += dt => seen.Add("a" + dt);
        u.onUpdate += dt => seen.Add("b" + dt);
        KQLuaEnv.sEnv!.Interpreter["u"] = u;
        KQLuaEnv.sEnv!.Interpreter["seen"] = seen;
        HostHarness.Lua("handler = u.onUpdate:Add(function(dt) seen:Add('s' .. dt) end)");
        _h.Frames(0.25f);
        HostHarness.Lua("u.onUpdate:Remove(handler)");
        _h.Frames(0.5f);
        Assert.Equal(["a0.25", "b0.25", "s0.25", "a0.5", "b0.5"], seen);
    }

    [Fact]
    public void Update_handlers_are_added_and_removed_atomically_from_many_threads()
    {
        var u = new SceneObject("Ticker").AddComponent<LuaUIUpdateBehaveour>();
        var count = 0;
        var handlers = Enumerable.Range(0, 400).Select(_ => (LuaUIUpdateBehaveour.OnUpdate)(_ => Interlocked.Increment(ref count))).ToArray();
        Parallel.ForEach(handlers, h => u.onUpdate += h);
        Parallel.ForEach(handlers.Take(100), h => u.onUpdate -= h);
        _h.Frames(0.1f);
        Assert.Equal(300, count);
    }
}
