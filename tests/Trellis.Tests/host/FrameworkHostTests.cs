using KQFwk.Core;
using NLua;
using Trellis.Engine;
using Xunit;

namespace Trellis.Tests.Host;

public sealed class FrameworkHostTests : IDisposable
{
    // A framework that records every call of the contract, in order, as one line each.
    private const string RecordingFramework = """
        local fwk = { calls = {} }
        local function record(...)
            local parts = {}
            for i = 1, select('#', ...) do parts[#parts + 1] = tostring((select(i, ...))) end
            table.insert(fwk.calls, table.concat(parts, ' '))
        end
        fwk.record = record
        function fwk:_z__init(tag, cfg) record('init', self == fwk, tag, cfg.root, cfg.mode, math.type(cfg.mode)) end
        function fwk:_z__start() record('start') end
        function fwk:_z__late_update(dt) record('late', dt) end
        function fwk:_z__event(mod, en, param) record('event', mod, en, param and param.name) end
        function fwk:_z__res_event(mod, en, id) record('res', mod, en, id) end
        function fwk:_z__env(name) return { env = name } end
        _z__fwk = fwk
        """;

    private readonly HostHarness _h = new();

    public void Dispose() => _h.Dispose();

    private static string[] Calls() => ((string)HostHarness.Lua("return table.concat(_z__fwk.calls, '|')")!).Split('|');

    private SceneObject StartMain()
    {
        var main = new SceneObject("Main");
        main.AddComponent<MainBehaviour>();
        return main;
    }

    [Fact]
    public void Starts_the_encrypted_framework_and_calls_it_late_every_frame()
    {
        HostHarness.WriteScript("fwk/kqfwk.lua", RecordingFramework);
        App.TargetFrameRate = 30;
        // Another behaviour's late call must come before the host's.
        new SceneObject("Other").AddComponent<LateProbe>();
        StartMain();

        _h.Frames(0.25f, 0.5f);

        var root = Path.GetFullPath(Path.Combine(HostHarness.Persistent, "lua")) + Path.DirectorySeparatorChar;
        Assert.Equal(
            [$"init true {KQLuaEnv.HostTag} {root} 4 integer", "start", "other", "late 0.25", "other", "late 0.5"],
            Calls());
        Assert.True(KQLuaEnv.HasFramework);
        Assert.Equal(-1, App.SleepTimeout);
        var rates = _h.Messages.Where(m => m.Text.StartsWith(MainBehaviour.FrameRateLabel, StringComparison.Ordinal)).Select(m => m.Text).ToList();
        Assert.Equal([MainBehaviour.FrameRateLabel + "30", MainBehaviour.FrameRateLabel + "60"], rates);
        Assert.Empty(_h.Errors);
        // _z__env is never called by the host; the adapter still returns its table.
        var adapter = new FwkAdapter(KQLuaEnv.sEnv!, (LuaTable)KQLuaEnv.sEnv!.GetGlobal("_z__fwk")!);
        Assert.Equal("name", adapter._z__env("name")!["env"]);
    }

    [Fact]
    public void View_and_resource_events_reach_the_framework()
    {
        HostHarness.WriteScript("fwk/kqfwk.lua", RecordingFramework);
        StartMain();
        _h.Frames(0.1f);

        var view = new SceneObject("View");
        var ui = (LuaUIBehaveour)KQFwk.Core.Lua.AddComponent(view, "KQFwk.Core.LuaUIBehaveour")!;
        ui.luaCtx = (LuaTable)HostHarness.Lua("return { name = 'v1' }")!;
        ui.startCb = () => HostHarness.Lua("_z__fwk.record('startCb')");
        var bare = new SceneObject("Bare").AddComponent<LuaUIBehaveour>();
        KQFwk.Core.Lua.AddComponent(view, "KQFwk.Core.DestroyEvent");
        _h.Frames(0.1f);
        EngineObject.Destroy(view);
        EngineObject.Destroy(bare.SceneObject);
        _h.Frames(0.1f);

        var events = Calls().Where(c => !c.StartsWith("late", StringComparison.Ordinal)).Skip(2).ToArray();
        Assert.Equal(
            ["event ui start v1", "startCb", "event ui start nil", "event ui destroy v1", $"res res destroy {view.InstanceId}", "event ui destroy nil"],
            events);
        Assert.StartsWith("-", view.InstanceId.ToString());
    }

    [Fact]
    public void Scripts_build_a_view_with_the_components_themselves()
    {
        HostHarness.WriteScript("fwk/kqfwk.lua", RecordingFramework);
        StartMain();
        _h.Frames(0.1f);
        HostHarness.Lua("""
            local view = clr.Trellis.Engine.SceneObject('Scripted')
            local ui = clr.KQFwk.Core.Lua.AddComponent(view, 'KQFwk.Core.LuaUIBehaveour')
            ui.luaUIName = 'LoginView'
            ui.luaCtx = { name = 'scripted' }
            ui.startCb = function() _z__fwk.record('cb', ui.luaUIName) return true end
            scripted = view
            """);
        _h.Frames(0.1f);
        HostHarness.Lua("clr.Trellis.Engine.EngineObject.Destroy(scripted)");
        _h.Frames(0.1f);
        Assert.Equal(["event ui start scripted", "cb LoginView", "event ui destroy scripted"],
            Calls().Where(c => !c.StartsWith("late", StringComparison.Ordinal)).Skip(2));
        Assert.Empty(_h.Errors);
    }

    [Theory]
    [InlineData("_z__start", "no such function _z__start", new[] { "init" })]
    [InlineData("_z__init", "no such function _z__init", new string[0])]
    public void A_missing_start_function_stops_the_start_up_after_what_ran(string missing, string error, string[] ran)
    {
        HostHarness.WriteScript("fwk/kqfwk.lua", RecordingFramework + $"\nfwk.{missing} = nil");
        App.TargetFrameRate = 30;
        StartMain();
        _h.Frames(0.1f);

        Assert.Contains(_h.Errors, e => e.Contains(error));
        Assert.Equal(ran, Calls().Where(c => c != "").Select(c => c.Split(' ')[0]).Where(c => c != "late").ToArray());
        Assert.Equal(30, App.TargetFrameRate);
    }

    [Fact]
    public void A_missing_late_update_fails_every_frame_and_the_frame_goes_on()
    {
        HostHarness.WriteScript("fwk/kqfwk.lua", RecordingFramework + "\nfwk._z__late_update = 42");
        StartMain();
        _h.Frames(0.1f, 0.1f, 0.1f);
        Assert.Equal(3, _h.Errors.Count(e => e == "no such function _z__late_update"));
    }

    [Theory]
    [InlineData("syntax", "unexpected symbol")]
    [InlineData("plain", "not valid Base64")]
    [InlineData("no table", "_z__fwk")]
    [InlineData("missing", "fwk.kqfwk")]
    [InlineData("raises", "framework exploded")]
    public void A_framework_that_fails_to_load_leaves_only_the_upkeep(string fault, string error)
    {
        switch (fault)
        {
            case "syntax": HostHarness.WriteScript("fwk/kqfwk.lua", "x = = 1"); break;
            case "plain": HostHarness.WriteScript("fwk/kqfwk.lua", RecordingFramework, encrypted: false); break;
            case "no table": HostHarness.WriteScript("fwk/kqfwk.lua", "local x = 1"); break;
            case "raises": HostHarness.WriteScript("fwk/kqfwk.lua", "error('framework exploded')"); break;
        }
        App.TargetFrameRate = 30;
        App.SleepTimeout = 5;
        StartMain();
        var view = new SceneObject("View").AddComponent<LuaUIBehaveour>();
        var called = false;
        view.startCb = () => called = true;

        _h.Frames(0.1f, 0.1f);

        Assert.Contains(_h.Errors, e => e.Contains(error));
        Assert.Contains(_h.Errors, e => e.Contains("event ui/start not delivered"));
        Assert.False(called);
        Assert.False(KQLuaEnv.HasFramework);
        Assert.Equal((30, 5), (App.TargetFrameRate, App.SleepTimeout));
        Assert.NotNull(KQLuaEnv.sEnv);
    }

    [Fact]
    public void Init_twice_keeps_one_environment_and_a_frame_before_start_only_does_upkeep()
    {
        KQLuaEnv.Init();
        var env = KQLuaEnv.sEnv;
        KQLuaEnv.Init();
        Assert.Same(env, KQLuaEnv.sEnv);
        Assert.Equal(5, HostHarness.Lua("local n = 0 for _ in ipairs(package.searchers) do n = n + 1 end return n") is long n ? (int)n : -1);
        KQLuaEnv.LateUpdate(0.1f);
        Assert.False(KQLuaEnv.HasFramework);
    }

    [Fact]
    public void Low_memory_calls_the_scripts_hook()
    {
        HostHarness.WriteScript("fwk/kqfwk.lua", RecordingFramework);
        var main = StartMain().GetComponent<MainBehaviour>()!;
        var calls = 0;
        main.OnLowMemory_func = () => calls++;
        App.RaiseLowMemory();
        _h.Frames(0.1f);
        Assert.Equal(1, calls);
    }
}

/// <summary>Records its late call in the framework's call list.</summary>
public sealed class LateProbe : Behaviour
{
    protected override void LateUpdate()
    {
        if (KQLuaEnv.HasFramework) HostHarness.Lua("_z__fwk.record('other')");
    }
}
