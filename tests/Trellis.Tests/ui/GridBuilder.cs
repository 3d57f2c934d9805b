using System.Numerics;
using Trellis.Engine;
using Trellis.Engine.UI;

namespace Trellis.Tests.UI;

/// <summary>A grid on the content of a clamped scroll view whose viewport hangs from the canvas's top left, with an
/// init callback that gives each cell a view table and a refresh callback that records the IDs it is given in the
/// Lua global "seen".</summary>
public sealed class GridBuilder
{
    public GridBuilder(ListFixture f, bool vertical, Vector2 viewport, Action<UIFastGrid>? configure = null)
    {
        F = f;
        View = f.TopLeft("View", null, new Vector2(100, -50), viewport);
        View.SceneObject.AddComponent<Image>();
        View.SceneObject.AddComponent<Mask>();
        Content = f.TopLeft("Content", View, Vector2.Zero, vertical ? new Vector2(viewport.X, 0) : new Vector2(0, viewport.Y));
        Scroll = View.SceneObject.AddComponent<UIScrollView>();
        Scroll.Content = Content;
        Scroll.Horizontal = !vertical;
        Scroll.Vertical = vertical;
        Scroll.Movement = MovementType.Clamped;
        Scroll.Inertia = false;
        Template = new SceneObject("Cell", active: false);
        Template.AddComponent<RectTransform>();
        Grid = Content.SceneObject.AddComponent<UIFastGrid>();
        Grid.ConstraintType = vertical ? UIFastGrid.Constraint.FixedColumnCount : UIFastGrid.Constraint.FixedRowCount;
        Grid.CellTemplate = Template;
        configure?.Invoke(Grid);
        f.Lua.DoString("seen = {}");
        Grid.RegisterLuaFunction(f.Function("function(item) item.LuaUITable = { slot = item.Index } end"),
            f.Function("function(ui, data) seen[#seen + 1] = data.id end"), null);
    }

    public ListFixture F { get; }
    public RectTransform View { get; }
    public RectTransform Content { get; }
    public UIScrollView Scroll { get; }
    public SceneObject Template { get; }
    public UIFastGrid Grid { get; }

    /// <summary>Records with IDs 1 … count, each table { id = ID }.</summary>
    public GridBuilder Fill(int count, Func<int, float>? size = null)
    {
        var tables = (NLua.LuaTable)F.Lua.DoString($"local t = {{}} for i = 1, {count} do t[i] = {{ id = i }} end return t")[0]!;
        for (var i = 1; i <= count; i++) Grid.AddData1(i, (NLua.LuaTable)tables[i], 0, 0, size?.Invoke(i) ?? 0);
        return this;
    }

    /// <summary>Moves the content to a scroll distance and lets a frame pass (the scroll view reports the change).</summary>
    public void ScrollTo(float distance)
    {
        var vertical = Grid.ConstraintType == UIFastGrid.Constraint.FixedColumnCount;
        Content.AnchoredPosition = vertical ? new Vector2(0, distance) : new Vector2(-distance, 0);
        F.Frame();
    }

    /// <summary>The active cells that show a record, by record ID, with their local positions.</summary>
    public Dictionary<long, Vector2> Placed() => Cells()
        .Where(c => c.SceneObject.ActiveSelf && c.Data != null)
        .ToDictionary(c => c.ID, c => new Vector2(c.Transform.LocalPosition.X, c.Transform.LocalPosition.Y));

    public List<FastGridItem> Cells() => Content.SceneObject.GetComponentsInChildren<FastGridItem>(includeInactive: true).ToList();

    /// <summary>The IDs the refresh callback was given since the last call.</summary>
    public List<long> Seen()
    {
        var seen = (NLua.LuaTable)F.Lua.DoString("local s = seen seen = {} return s")[0]!;
        return Enumerable.Range(1, seen.Values.Count).Select(i => (long)seen[i]).ToList();
    }
}
