namespace Trellis.Engine;

/// <summary>Calls the life-cycle methods of behaviours when they are added, activated, enabled and destroyed.</summary>
internal sealed class LifecycleDriver
{
    public static readonly LifecycleDriver Instance = new();

    /// <summary>Awake once, then OnEnable when enabled; used when a behaviour becomes active in the hierarchy.</summary>
    public void Activate(Behaviour b)
    {
        if (b.IsDestroyed) return;
        if (!b.Awoken)
        {
            b.Awoken = true;
            EngineHost.Current?.Register(b);
            Invoke(b, static x => x.InvokeAwake());
            if (b.IsDestroyed) return;
        }
        if (b.Enabled && !b.EnabledCalled && b.SceneObject.ActiveInHierarchy)
        {
            b.EnabledCalled = true;
            Invoke(b, static x => x.InvokeOnEnable());
        }
    }

    public void Deactivate(Behaviour b)
    {
        if (!b.EnabledCalled) return;
        b.EnabledCalled = false;
        Invoke(b, static x => x.InvokeOnDisable());
    }

    public void RefreshEnabled(Behaviour b)
    {
        if (!b.SceneObject.ActiveInHierarchy) return;
        if (b.Enabled) Activate(b);
        else Deactivate(b);
    }

    /// <summary>Walks the subtree whose active-in-hierarchy state just changed.</summary>
    public void Propagate(SceneObject root, bool active)
    {
        foreach (var c in root.Components.ToArray())
        {
            if (c is not Behaviour b || b.IsDestroyed) continue;
            if (active) Activate(b);
            else Deactivate(b);
        }
        for (var i = 0; i < root.Transform.ChildCount; i++)
        {
            var child = root.Transform.GetChild(i).SceneObject;
            if (child.ActiveSelf) Propagate(child, active);
        }
    }

    public void Destroy(Behaviour b)
    {
        if (b.IsDestroyed) return;
        Deactivate(b);
        b.StopAllTasks();
        if (b.Awoken) Invoke(b, static x => x.InvokeOnDestroy());
        b.IsDestroyed = true;
        EngineHost.Current?.Unregister(b);
    }

    /// <summary>Runs one callback; an exception is logged and does not stop the frame.</summary>
    public static void Invoke(Behaviour b, Action<Behaviour> call)
    {
        try { call(b); }
        catch (Exception e) { Log.Exception(e); }
    }
}
