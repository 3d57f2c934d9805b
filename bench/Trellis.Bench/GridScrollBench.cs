using System.Numerics;
using BenchmarkDotNet.Attributes;
using Trellis.Engine;
using Trellis.Engine.UI;
using Trellis.Lua;

namespace Trellis.Bench;

/// <summary>One scroll frame of the virtualized grid: the content moves by one line, the scroll view reports it and
/// the grid re-places its pooled cells, four of them taking new records through the Lua refresh callback. The cost
/// should not depend on the record count (aim: 100,000 within 20% of 1,000, under 0.1 ms, nothing allocated).</summary>
[MemoryDiagnoser]
public class GridScrollBench
{
    private EngineHost _host = null!;
    private LuaEnv _lua = null!;
    private ScrollView _scroll = null!;
    private RectTransform _content = null!;
    private int _step;

    [Params(1_000, 100_000)]
    public int Records { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        App.ScreenWidth = 720;
        App.ScreenHeight = 1280;
        _host = new EngineHost();
        UIRuntime.Install(_host);
        var root = new SceneObject("Canvas");
        root.AddComponent<RectTransform>();
        root.AddComponent<Canvas>();
        var view = Rect("View", (RectTransform)root.Transform, new Vector2(700, 1200));
        _content = Rect("Content", view, new Vector2(700, 0));
        _scroll = view.SceneObject.AddComponent<ScrollView>();
        _scroll.Content = _content;
        _scroll.Horizontal = false;
        _scroll.Movement = MovementType.Unrestricted;
        var template = new SceneObject("Cell", active: false);
        template.AddComponent<RectTransform>();
        var grid = _content.SceneObject.AddComponent<UIFastGrid>();
        grid.ConstraintCount = 4;
        grid.CellSize = new Vector2(170, 120);
        grid.CellTemplate = template;
        _lua = new LuaEnv();
        var fns = _lua.DoString("return function(item) item.LuaUITable = {} end, function(ui, data) ui.id = data.id end, " +
            $"(function() local t = {{}} for i = 1, {Records} do t[i] = {{ id = i }} end return t end)()");
        grid.RegisterLuaFunction((NLua.LuaFunction)fns[0]!, (NLua.LuaFunction)fns[1]!, null);
        var tables = (NLua.LuaTable)fns[2]!;
        for (var i = 1; i <= Records; i++) grid.AddData(i, (NLua.LuaTable)tables[i]);
        _host.Tick(1 / 60f);
        // Warm-up: every slot made and every code path taken once.
        for (var i = 0; i < 200; i++) Frame();
    }

    [Benchmark]
    public Vector2 Frame()
    {
        // Down by one line and a bit over 120 distinct lines, then back to the top: new records at every step.
        var line = _step++ % 120;
        var position = new Vector2(0, line * 121.5f);
        _content.AnchoredPosition = position;
        _scroll.OnValueChanged.Invoke(position);
        return position;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        _lua.Dispose();
    }

    private static RectTransform Rect(string name, RectTransform parent, Vector2 size)
    {
        var rt = new SceneObject(name).AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0, 1);
        rt.SizeDelta = size;
        return rt;
    }
}
