using System.Numerics;

namespace Trellis.Engine.UI;

/// <summary>The transform of a UI element: a rectangle placed by anchors (fractions of the parent's rectangle),
/// a pivot, an anchored position and a size delta. Layout units, y up.</summary>
public sealed class RectTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100, 100);
    private float _z;

    /// <summary>Raised after the rectangle's anchors, pivot, position or size changed.</summary>
    public event Action? Changed;

    public Vector2 AnchorMin { get => _anchorMin; set => Set(ref _anchorMin, value); }

    public Vector2 AnchorMax { get => _anchorMax; set => Set(ref _anchorMax, value); }

    public Vector2 Pivot { get => _pivot; set => Set(ref _pivot, value); }

    /// <summary>Position of the pivot relative to the anchor reference point.</summary>
    public Vector2 AnchoredPosition { get => _anchoredPosition; set => Set(ref _anchoredPosition, value); }

    /// <summary>Size beyond the distance between the anchors.</summary>
    public Vector2 SizeDelta { get => _sizeDelta; set => Set(ref _sizeDelta, value); }

    /// <summary>Which axes a layout owner sets; they are not for others to change.</summary>
    [NotCloned] public DrivenAxes DrivenAxes { get; set; }

    /// <summary>The component that drives <see cref="DrivenAxes"/>, if any.</summary>
    [NotCloned] public Component? DrivenBy { get; set; }

    public RectTransform? ParentRect => Parent as RectTransform;

    /// <summary>The rectangle in local space: its minimum corner relative to the pivot, and its size.</summary>
    public Rect Rect => ComputeRect(ParentSize());

    /// <summary>Offset of the lower left corner from the lower left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var offsetMax = OffsetMax;
            _sizeDelta = offsetMax - value;
            _anchoredPosition = value + _sizeDelta * _pivot;
            RaiseChanged();
        }
    }

    /// <summary>Offset of the upper right corner from the upper right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var offsetMin = OffsetMin;
            _sizeDelta = value - offsetMin;
            _anchoredPosition = offsetMin + _sizeDelta * _pivot;
            RaiseChanged();
        }
    }

    /// <summary>The local position follows from the anchored position and the parent's rectangle (z is kept).</summary>
    public override Vector3 LocalPosition
    {
        get
        {
            var r = AnchorReference(ParentRectOrZero());
            return new Vector3(r + _anchoredPosition, _z);
        }
        set
        {
            _z = value.Z;
            var r = AnchorReference(ParentRectOrZero());
            Set(ref _anchoredPosition, new Vector2(value.X, value.Y) - r);
        }
    }

    public override Matrix4x4 LocalMatrix => LocalMatrixIn(ParentRectOrZero());

    /// <summary>Local matrix given the parent's rectangle (what drawing passes down instead of asking again).</summary>
    internal Matrix4x4 LocalMatrixIn(Rect parentRect)
    {
        var p = AnchorReference(parentRect) + _anchoredPosition;
        var m = Matrix4x4.CreateTranslation(p.X, p.Y, _z);
        if (LocalRotation == Quaternion.Identity && LocalScale == Vector3.One) return m;
        return Matrix4x4.CreateScale(LocalScale) * Matrix4x4.CreateFromQuaternion(LocalRotation) * m;
    }

    /// <summary>This rectangle given the size of the parent's rectangle.</summary>
    internal Rect ComputeRect(Vector2 parentSize)
    {
        var size = parentSize * (_anchorMax - _anchorMin) + _sizeDelta;
        return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
    }

    private Vector2 AnchorReference(Rect parentRect)
    {
        var anchor = _anchorMin + (_anchorMax - _anchorMin) * _pivot;
        return parentRect.Min + parentRect.Size * anchor;
    }

    private Rect ParentRectOrZero() => Parent is RectTransform p ? p.Rect : default;

    private Vector2 ParentSize() => Parent is RectTransform p ? p.Rect.Size : Vector2.Zero;

    /// <summary>Sets the size along one axis, keeping the anchors (the size delta absorbs the difference).</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var parent = ParentSize();
        var i = (int)axis;
        var delta = _sizeDelta;
        delta[i] = size - parent[i] * (_anchorMax[i] - _anchorMin[i]);
        SizeDelta = delta;
    }

    /// <summary>Places the rectangle at <paramref name="inset"/> from one edge of the parent with the given size
    /// (anchors move to that edge).</summary>
    public void SetInsetAndSizeFromParentEdge(Edge edge, float inset, float size)
    {
        var axis = edge is Edge.Top or Edge.Bottom ? 1 : 0;
        var end = edge is Edge.Top or Edge.Right;
        var anchor = end ? 1f : 0f;
        var min = _anchorMin;
        var max = _anchorMax;
        min[axis] = anchor;
        max[axis] = anchor;
        var delta = _sizeDelta;
        delta[axis] = size;
        var pos = _anchoredPosition;
        pos[axis] = end ? -inset - size * (1 - _pivot[axis]) : inset + size * _pivot[axis];
        _anchorMin = min;
        _anchorMax = max;
        _sizeDelta = delta;
        _anchoredPosition = pos;
        RaiseChanged();
    }

    /// <summary>The rectangle's corners in local space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetLocalCorners(Vector3[] corners)
    {
        var r = Rect;
        corners[0] = new Vector3(r.X, r.Y, 0);
        corners[1] = new Vector3(r.X, r.YMax, 0);
        corners[2] = new Vector3(r.XMax, r.YMax, 0);
        corners[3] = new Vector3(r.XMax, r.Y, 0);
    }

    /// <summary>The corners in world (canvas) space, in the order of <see cref="GetLocalCorners"/>.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        GetLocalCorners(corners);
        var m = LocalToWorld;
        for (var i = 0; i < 4; i++) corners[i] = Vector3.Transform(corners[i], m);
    }

    /// <summary>Whether a world-space point lies inside the rectangle.</summary>
    public bool ContainsWorldPoint(Vector3 world)
    {
        var local = InverseTransformPoint(world);
        return Rect.Contains(new Vector2(local.X, local.Y));
    }

    public override void CopyFrom(Transform source)
    {
        if (source is RectTransform r)
        {
            _anchorMin = r._anchorMin;
            _anchorMax = r._anchorMax;
            _pivot = r._pivot;
            _anchoredPosition = r._anchoredPosition;
            _sizeDelta = r._sizeDelta;
            _z = r._z;
            LocalRotation = r.LocalRotation;
            LocalScale = r.LocalScale;
            RaiseChanged();
            return;
        }
        // A plain transform becoming a rectangle keeps where it was.
        base.CopyFrom(source);
    }

    protected override void OnChildrenChanged()
    {
        foreach (var c in SceneObject.Components)
            if (c is ILayoutController controller) controller.SetLayoutDirty();
        LayoutRebuilder.MarkDirty(this);
    }

    private void Set<T>(ref T field, T value) where T : IEquatable<T>
    {
        if (field.Equals(value)) return;
        field = value;
        RaiseChanged();
    }

    private void RaiseChanged()
    {
        Changed?.Invoke();
        LayoutRebuilder.MarkDirty(this);
    }
}
