using System.Numerics;

namespace Trellis.Engine.UI;

/// <summary>Places its active children side by side from the left, with padding, spacing and an alignment; it can
/// size them (control flags) and share out the spare width and height (expand flags).</summary>
public sealed class HorizontalLayout : Behaviour, ILayoutElement, ILayoutController
{
    private readonly List<RectTransform> _children = new();
    private float _minWidth;
    private float _preferredWidth;
    private float _minHeight;
    private float _preferredHeight;

    public RectOffset Padding { get; set; } = new();

    public float Spacing { get; set; }

    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperLeft;

    public bool ChildControlWidth { get; set; } = true;

    public bool ChildControlHeight { get; set; } = true;

    public bool ChildForceExpandWidth { get; set; } = true;

    public bool ChildForceExpandHeight { get; set; } = true;

    public float MinWidth => _minWidth;
    public float PreferredWidth => _preferredWidth;
    public float FlexibleWidth => -1;
    public float MinHeight => _minHeight;
    public float PreferredHeight => _preferredHeight;
    public float FlexibleHeight => -1;

    protected override void OnEnable() => LayoutRebuilder.Register(this);

    protected override void OnDisable() => LayoutRebuilder.Unregister(this);

    protected override void OnDestroy() => LayoutRebuilder.Unregister(this);

    /// <summary>Lays out the children now instead of in this frame's layout step.</summary>
    public void RebuildImmediate()
    {
        if (Transform is RectTransform rt) LayoutRebuilder.ForceRebuildLayoutImmediate(rt);
    }

    private void CollectChildren()
    {
        _children.Clear();
        foreach (var t in Transform.Children)
        {
            if (t is not RectTransform rt || !t.SceneObject.ActiveSelf) continue;
            if (t.SceneObject.GetComponent<LayoutElement>() is { Enabled: true, IgnoreLayout: true }) continue;
            _children.Add(rt);
        }
    }

    private float ChildWidth(RectTransform c, bool preferred) => ChildControlWidth
        ? (preferred ? LayoutUtility.GetPreferredSize(c, Axis.Horizontal) : LayoutUtility.GetMinSize(c, Axis.Horizontal))
        : c.Rect.Width;

    private float ChildHeight(RectTransform c, bool preferred) => ChildControlHeight
        ? (preferred ? LayoutUtility.GetPreferredSize(c, Axis.Vertical) : LayoutUtility.GetMinSize(c, Axis.Vertical))
        : c.Rect.Height;

    public void CalculateLayoutInput()
    {
        CollectChildren();
        var gaps = Spacing * Math.Max(0, _children.Count - 1);
        _minWidth = Padding.Horizontal + gaps;
        _preferredWidth = Padding.Horizontal + gaps;
        _minHeight = 0;
        _preferredHeight = 0;
        foreach (var c in _children)
        {
            _minWidth += ChildWidth(c, false);
            _preferredWidth += ChildWidth(c, true);
            _minHeight = MathF.Max(_minHeight, ChildHeight(c, false));
            _preferredHeight = MathF.Max(_preferredHeight, ChildHeight(c, true));
        }
        _minHeight += Padding.Vertical;
        _preferredHeight += Padding.Vertical;
    }

    public void SetLayoutHorizontal()
    {
        CollectChildren();
        if (Transform is not RectTransform rt || _children.Count == 0) return;
        var available = rt.Rect.Width - Padding.Horizontal - Spacing * (_children.Count - 1);
        var widths = new float[_children.Count];
        var total = 0f;
        for (var i = 0; i < _children.Count; i++) total += widths[i] = ChildWidth(_children[i], true);
        var spare = available - total;
        if (ChildForceExpandWidth && ChildControlWidth && spare > 0)
        {
            for (var i = 0; i < widths.Length; i++) widths[i] += spare / widths.Length;
            spare = 0;
        }
        else if (ChildControlWidth && spare < 0)
        {
            // Too little room: shrink towards the minimum sizes.
            var mins = _children.Select(c => ChildWidth(c, false)).ToArray();
            var room = total - mins.Sum();
            var t = room > 0 ? Math.Clamp(-spare / room, 0, 1) : 0;
            for (var i = 0; i < widths.Length; i++) widths[i] -= (widths[i] - mins[i]) * t;
            spare = 0;
        }
        var x = Padding.Left + MathF.Max(0, spare) * ((int)ChildAlignment % 3) / 2f;
        for (var i = 0; i < _children.Count; i++)
        {
            var c = _children[i];
            c.SetInsetAndSizeFromParentEdge(Edge.Left, x, widths[i]);
            if (ChildControlWidth) { c.DrivenBy = this; c.DrivenAxes |= DrivenAxes.Width | DrivenAxes.Position; }
            x += widths[i] + Spacing;
        }
    }

    public void SetLayoutVertical()
    {
        CollectChildren();
        if (Transform is not RectTransform rt) return;
        var available = rt.Rect.Height - Padding.Vertical;
        var align = ((int)ChildAlignment / 3) / 2f;
        foreach (var c in _children)
        {
            var h = ChildControlHeight && ChildForceExpandHeight ? available
                : ChildControlHeight ? MathF.Min(ChildHeight(c, true), MathF.Max(available, ChildHeight(c, false)))
                : c.Rect.Height;
            var inset = Padding.Top + (available - h) * align;
            c.SetInsetAndSizeFromParentEdge(Edge.Top, inset, h);
            if (ChildControlHeight) c.DrivenAxes |= DrivenAxes.Height;
        }
    }
}
