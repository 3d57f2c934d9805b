using System.Numerics;

namespace Trellis.Engine;

/// <summary>Place of an object in the hierarchy: parent, ordered children and local position, rotation and scale.</summary>
public class Transform : Component
{
    private readonly List<Transform> _children = new();
    private Transform? _parent;

    public virtual Vector3 LocalPosition { get; set; }

    public Quaternion LocalRotation { get; set; } = Quaternion.Identity;

    public Vector3 LocalScale { get; set; } = Vector3.One;

    public Transform? Parent => _parent;

    public int ChildCount => _children.Count;

    public IReadOnlyList<Transform> Children => _children;

    public Transform GetChild(int index) => _children[index];

    public Transform Root => _parent == null ? this : _parent.Root;

    /// <summary>Rotation about the view axis in degrees (the only rotation 2D views use).</summary>
    public float LocalEulerZ
    {
        get
        {
            var q = LocalRotation;
            return MathF.Atan2(2 * (q.W * q.Z + q.X * q.Y), 1 - 2 * (q.Y * q.Y + q.Z * q.Z)) * 180f / MathF.PI;
        }
        set => LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, value * MathF.PI / 180f);
    }

    /// <summary>Local matrix in the row-vector convention of System.Numerics: scale, then rotation, then translation.</summary>
    public virtual Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(LocalScale) * Matrix4x4.CreateFromQuaternion(LocalRotation) * Matrix4x4.CreateTranslation(LocalPosition);

    public Matrix4x4 LocalToWorld => _parent == null ? LocalMatrix : LocalMatrix * _parent.LocalToWorld;

    public Matrix4x4 WorldToLocal => Matrix4x4.Invert(LocalToWorld, out var inv) ? inv : Matrix4x4.Identity;

    /// <summary>World position; setting it moves the local position under the current parent.</summary>
    public Vector3 Position
    {
        get => LocalToWorld.Translation;
        set => LocalPosition = _parent == null ? value : Vector3.Transform(value, _parent.WorldToLocal);
    }

    public Vector3 LossyScale => _parent == null ? LocalScale : LocalScale * _parent.LossyScale;

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);

    public int SiblingIndex
    {
        get => _parent?._children.IndexOf(this) ?? SceneObject.SceneRootIndex();
        set
        {
            if (_parent == null) return;
            var list = _parent._children;
            list.Remove(this);
            list.Insert(Math.Clamp(value, 0, list.Count), this);
            _parent.OnChildrenChanged();
        }
    }

    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;

    public void SetAsFirstSibling() => SiblingIndex = 0;

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t._parent)
            if (t == other) return true;
        return false;
    }

    /// <summary>Moves this object under <paramref name="parent"/> (null: a root of the scene), as the last child.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == _parent) return;
        if (parent != null && parent.IsChildOf(this)) throw new InvalidOperationException($"Cannot parent '{Name}' under its own descendant '{parent.Name}'");
        var owner = SceneObject;
        var wasActive = owner.ActiveInHierarchy;
        var world = LocalToWorld;
        var oldParent = _parent;
        oldParent?._children.Remove(this);
        _parent = parent;
        if (parent == null) EngineHost.Current?.Scenes.AddRoot(owner);
        else
        {
            if (oldParent == null) EngineHost.Current?.Scenes.RemoveRoot(owner);
            parent._children.Add(this);
        }
        if (worldPositionStays) KeepWorld(world);
        oldParent?.OnChildrenChanged();
        parent?.OnChildrenChanged();
        NotifyParentChanged(this);
        if (wasActive != owner.ActiveInHierarchy) owner.Lifecycle.Propagate(owner, owner.ActiveInHierarchy);
    }

    private void KeepWorld(Matrix4x4 world)
    {
        var local = _parent == null ? world : world * _parent.WorldToLocal;
        if (Matrix4x4.Decompose(local, out var scale, out var rotation, out var translation))
        {
            LocalScale = scale;
            LocalRotation = rotation;
            LocalPosition = translation;
        }
    }

    private static void NotifyParentChanged(Transform t)
    {
        foreach (var c in t.SceneObject.Components.ToArray()) c.OnParentChanged();
        foreach (var child in t._children.ToArray()) NotifyParentChanged(child);
    }

    /// <summary>Called when a child was added, removed or moved.</summary>
    protected virtual void OnChildrenChanged() { }

    /// <summary>A child by name, or a descendant by a "child/grandchild" path.</summary>
    public Transform? Find(string path)
    {
        Transform? current = this;
        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0) continue;
            current = current._children.FirstOrDefault(c => c.SceneObject.Name == part && !c.IsDestroyed);
            if (current == null) return null;
        }
        return current;
    }

    /// <summary>The "a/b/c" path of this object from the root of its hierarchy.</summary>
    public string PathFromRoot() => _parent == null ? SceneObject.Name : _parent.PathFromRoot() + "/" + SceneObject.Name;

    internal void DetachFromParent()
    {
        if (_parent == null) return;
        var p = _parent;
        p._children.Remove(this);
        _parent = null;
        p.OnChildrenChanged();
    }

    /// <summary>Copies placement from another transform (used by cloning and by transform replacement).</summary>
    public virtual void CopyFrom(Transform source)
    {
        LocalPosition = source.LocalPosition;
        LocalRotation = source.LocalRotation;
        LocalScale = source.LocalScale;
    }

    /// <summary>Takes the place of <paramref name="old"/> in the hierarchy, with its children and placement.</summary>
    internal void TakeOver(Transform old)
    {
        CopyFrom(old);
        _parent = old._parent;
        if (_parent != null) _parent._children[_parent._children.IndexOf(old)] = this;
        foreach (var child in old._children)
        {
            child._parent = this;
            _children.Add(child);
        }
        old._children.Clear();
        old._parent = null;
    }
}
