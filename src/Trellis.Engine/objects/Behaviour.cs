using System.Collections;

namespace Trellis.Engine;

/// <summary>A component with an enabled flag and the frame life cycle.</summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    private List<StepTask>? _tasks;

    internal bool Awoken;
    internal bool Started;
    internal bool EnabledCalled;

    /// <summary>Disabled behaviours get no Start, Update or LateUpdate; toggling calls OnEnable / OnDisable.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (IsAttached && !IsDestroyed) SceneObject.Lifecycle.RefreshEnabled(this);
        }
    }

    /// <summary>True when enabled and its object is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && IsAttached && !IsDestroyed && SceneObject.ActiveInHierarchy;

    /// <summary>LateUpdate runs by ascending order; ties keep creation order.</summary>
    public virtual int ExecutionOrder => 0;

    protected internal virtual void Awake() { }

    protected internal virtual void OnEnable() { }

    protected internal virtual void Start() { }

    protected internal virtual void Update() { }

    protected internal virtual void LateUpdate() { }

    protected internal virtual void OnDisable() { }

    protected internal virtual void OnDestroy() { }

    /// <summary>Starts a stepwise task driven by the frame loop; it stops when this behaviour's object is destroyed.</summary>
    public StepTask StartTask(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var host = EngineHost.Current ?? throw new InvalidOperationException("No engine host is running");
        var task = new StepTask(routine, this);
        (_tasks ??= new()).Add(task);
        host.Tasks.Add(task);
        return task;
    }

    public void StopTask(StepTask? task) => task?.Stop();

    public void StopAllTasks()
    {
        if (_tasks == null) return;
        foreach (var t in _tasks) t.Stop();
        _tasks.Clear();
    }

    internal void ForgetTask(StepTask task) => _tasks?.Remove(task);
}
