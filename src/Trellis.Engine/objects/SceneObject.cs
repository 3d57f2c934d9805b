namespace Trellis.Engine;

/// <summary>An object of the scene: a name, an active flag, a transform and a list of components.</summary>
public sealed class SceneObject : EngineObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private string _name;

    public SceneObject(string name = "SceneObject", bool active = true)
    {
        _name = name;
        _activeSelf = active;
        Transform = new Transform();
        AttachComponent(Transform);
        EngineHost.Current?.Scenes.AddRoot(this);
    }

    public override string Name
    {
        get => _name;
        set => _name = value ?? "";
    }

    public Transform Transform { get; private set; }

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and every parent active.</summary>
    public bool ActiveInHierarchy => _activeSelf && (Transform.Parent == null || Transform.Parent.SceneObject.ActiveInHierarchy);

    /// <summary>The tag scripts may use to group objects; free text.</summary>
    public string Tag { get; set; } = "";

    public int Layer { get; set; }

    /// <summary>The components in the order they were added (the transform first).</summary>
    public IReadOnlyList<Component> Components => _components;

    internal LifecycleDriver Lifecycle => LifecycleDriver.Instance;

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        var before = ActiveInHierarchy;
        _activeSelf = value;
        if (before != ActiveInHierarchy) Lifecycle.Propagate(this, ActiveInHierarchy);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    /// <summary>Adds a component of <paramref name="type"/>; adding a transform type replaces the object's transform.</summary>
    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add {type.Name} to destroyed object '{Name}'");
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a concrete component type", nameof(type));
        var component = (Component)Activator.CreateInstance(type)!;
        if (component is Transform transform)
        {
            ReplaceTransform(transform);
            return transform;
        }
        AttachComponent(component);
        if (component is Behaviour behaviour && ActiveInHierarchy) Lifecycle.Activate(behaviour);
        return component;
    }

    internal void AttachComponent(Component component)
    {
        component.Attach(this);
        _components.Add(component);
    }

    private void ReplaceTransform(Transform replacement)
    {
        var old = Transform;
        replacement.Attach(this);
        replacement.TakeOver(old);
        _components[_components.IndexOf(old)] = replacement;
        Transform = replacement;
        old.IsDestroyed = true;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public T[] GetComponents<T>() where T : class => _components.Where(c => !c.IsDestroyed).OfType<T>().ToArray();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GetComponentInChildren(typeof(T), includeInactive) as T;

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    private void CollectInChildren<T>(List<T> into, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        into.AddRange(GetComponents<T>());
        for (var i = 0; i < Transform.ChildCount; i++) Transform.GetChild(i).SceneObject.CollectInChildren(into, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class => GetComponentInParent(typeof(T)) as T;

    /// <summary>The first live component of <paramref name="type"/> on this object or its nearest ancestor (for scripts, which cannot name a generic).</summary>
    public Component? GetComponentInParent(Type type)
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var found = t.SceneObject.GetComponent(type);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>The first live component of <paramref name="type"/> on this object or below it, depth first.</summary>
    public Component? GetComponentInChildren(Type type, bool includeInactive = false)
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent(type);
        if (own != null) return own;
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            var found = Transform.GetChild(i).SceneObject.GetComponentInChildren(type, includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Clones <paramref name="original"/> and its subtree; references inside the subtree point into the clone.</summary>
    public static SceneObject Instantiate(SceneObject original, Transform? parent = null, bool worldPositionStays = false)
        => ObjectCloner.Clone(original, parent, worldPositionStays);

    /// <summary>Finds a root object of the current scene by name, or an object by a "root/child/grandchild" path.</summary>
    public static SceneObject? Find(string path)
    {
        var host = EngineHost.Current;
        if (host == null) return null;
        var parts = path.Split('/', 2);
        foreach (var root in host.Scenes.Roots)
        {
            if (root.Name != parts[0] || root.IsDestroyed) continue;
            if (parts.Length == 1) return root;
            var found = root.Transform.Find(parts[1]);
            if (found != null) return found.SceneObject;
        }
        return null;
    }

    internal int SceneRootIndex()
    {
        var host = EngineHost.Current;
        return host == null ? 0 : host.Scenes.Roots.ToList().IndexOf(this);
    }

    internal void DestroyComponent(Component component)
    {
        if (component.IsDestroyed) return;
        if (component is Behaviour b) Lifecycle.Destroy(b);
        component.IsDestroyed = true;
        _components.Remove(component);
    }

    internal override void DestroyNow()
    {
        if (IsDestroyed) return;
        // Children go first, so a parent's OnDestroy still sees a consistent (empty) subtree.
        for (var i = Transform.ChildCount - 1; i >= 0; i--) Transform.GetChild(i).SceneObject.DestroyNow();
        foreach (var c in _components.ToArray())
            if (c is Behaviour b) Lifecycle.Destroy(b);
        foreach (var c in _components) c.IsDestroyed = true;
        Transform.DetachFromParent();
        EngineHost.Current?.Scenes.RemoveRoot(this);
        IsDestroyed = true;
    }
}
