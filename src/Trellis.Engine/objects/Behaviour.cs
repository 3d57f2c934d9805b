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

    protected virtual void Awake() { }

    protected virtual void OnEnable() { }

    protected virtual void Start() { }

    protected virtual void Update() { }

    protected virtual void LateUpdate() { }

    protected virtual void OnDisable() { }

    protected virtual void OnDestroy() { }

    // The life-cycle methods stay protected for subclasses in every assembly; the engine calls them through these.
    internal void InvokeAwake() => Awake();

    internal void InvokeOnEnable() => OnEnable();

    internal void InvokeStart() => Start();

    internal void InvokeUpdate() => Update();

    internal void InvokeLateUpdate() => LateUpdate();

    internal void InvokeOnDisable() => OnDisable();

    internal void InvokeOnDestroy() => OnDestroy();

    /// <summary>Starts a stepwise task: it runs at once up to its first yield, then the frame loop resumes it; it stops
    /// when this behaviour's object is destroyed.</summary>
    public StepTask StartTask(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var host = EngineHost.Current ?? throw new InvalidOperationException("No engine host is running");
        var task = new StepTask(routine, this);
        (_tasks ??= new()).Add(task);
        host.Tasks.Add(task);
        // Like a call, the task runs at once up to its first yield.
        task.Step(host);
        return task;
    }

    public void StopTask(StepTask? task) => task?.Stop();

    public void StopAllTasks()
    {
        if (_tasks == null) return;
        foreach (var t in _tasks.ToArray()) t.Stop();
        _tasks.Clear();
    }

    internal void ForgetTask(StepTask task) => _tasks?.Remove(task);
}
