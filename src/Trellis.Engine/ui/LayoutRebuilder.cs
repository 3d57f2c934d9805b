namespace Trellis.Engine.UI;

/// <summary>The layout pass: sizes are computed from the deepest element up, then set from the top down.</summary>
public static class LayoutRebuilder
{
    private static readonly List<Component> s_controllers = new();

    /// <summary>Grows whenever a rectangle changed; graphics compare it to know when to rebuild.</summary>
    public static int Version { get; private set; }

    internal static void MarkDirty(RectTransform rect) => Version++;

    internal static void Register(Component controller)
    {
        if (!s_controllers.Contains(controller)) s_controllers.Add(controller);
    }

    internal static void Unregister(Component controller) => s_controllers.Remove(controller);

    /// <summary>Runs the layout of every enabled layout group and fitter.</summary>
    public static void RebuildAll()
    {
        s_controllers.RemoveAll(c => c.IsDestroyed);
        Rebuild(s_controllers.Where(c => c is Behaviour b && b.IsActiveAndEnabled).ToList());
    }

    /// <summary>Lays out the subtree of <paramref name="root"/> now (for code that needs sizes in the same frame).</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform root)
    {
        var found = new List<Component>();
        foreach (var c in root.SceneObject.GetComponentsInChildren<Component>())
            if (c is ILayoutController or ILayoutElement && c is Behaviour { IsActiveAndEnabled: true }) found.Add(c);
        Rebuild(found);
    }

    private static void Rebuild(List<Component> controllers)
    {
        if (controllers.Count == 0) return;
        var byDepth = controllers.Select(c => (c, Depth(c.Transform))).ToList();
        foreach (var (c, _) in byDepth.OrderByDescending(x => x.Item2))
            if (c is ILayoutElement e) e.CalculateLayoutInput();
        foreach (var (c, _) in byDepth.OrderBy(x => x.Item2))
            if (c is ILayoutController l) l.SetLayoutHorizontal();
        // Heights may depend on widths just set (wrapped text), so inputs are computed again.
        foreach (var (c, _) in byDepth.OrderByDescending(x => x.Item2))
            if (c is ILayoutElement e) e.CalculateLayoutInput();
        foreach (var (c, _) in byDepth.OrderBy(x => x.Item2))
            if (c is ILayoutController l) l.SetLayoutVertical();
    }

    private static int Depth(Transform t)
    {
        var d = 0;
        for (var p = t.Parent; p != null; p = p.Parent) d++;
        return d;
    }
}
