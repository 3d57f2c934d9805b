namespace Trellis.Engine.UI;

/// <summary>Reads the sizes the layout elements of one object ask for.</summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rect, Axis axis) => axis == Axis.Horizontal ? Get(rect, e => e.MinWidth, 0) : Get(rect, e => e.MinHeight, 0);

    public static float GetPreferredSize(RectTransform rect, Axis axis) => axis == Axis.Horizontal
        ? MathF.Max(GetMinSize(rect, axis), Get(rect, e => e.PreferredWidth, 0))
        : MathF.Max(GetMinSize(rect, axis), Get(rect, e => e.PreferredHeight, 0));

    public static float GetFlexibleSize(RectTransform rect, Axis axis) => axis == Axis.Horizontal ? Get(rect, e => e.FlexibleWidth, 0) : Get(rect, e => e.FlexibleHeight, 0);

    private static float Get(RectTransform rect, Func<ILayoutElement, float> pick, float fallback)
    {
        var best = fallback;
        var priority = int.MinValue;
        foreach (var c in rect.SceneObject.Components)
        {
            if (c is not ILayoutElement e || c is Behaviour { Enabled: false }) continue;
            var v = pick(e);
            if (v < 0) continue;
            if (e.LayoutPriority > priority) { priority = e.LayoutPriority; best = v; }
            else if (e.LayoutPriority == priority) best = MathF.Max(best, v);
        }
        return best;
    }
}
