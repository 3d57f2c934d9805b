namespace Trellis.Engine;

/// <summary>The engine: owns the scene, the frame loop's state and the main-thread queue. One runs per process.</summary>
public sealed class EngineHost : IDisposable
{
    private readonly List<Behaviour> _behaviours = new();
    private readonly List<IEngineSystem> _systems = new();
    private readonly List<EngineObject> _destroyQueue = new();

    public EngineHost()
    {
        MainThread = new MainThreadContext();
        Scenes = new SceneManager(this);
        Current = this;
    }

    /// <summary>The running engine, or null outside of one.</summary>
    public static EngineHost? Current { get; private set; }

    public Time Time { get; } = new();

    public InputState Input { get; } = new();

    public MainThreadContext MainThread { get; }

    public SceneManager Scenes { get; }

    /// <summary>The draw list of the last frame; filled by render systems.</summary>
    public DrawList DrawList { get; } = new();

    /// <summary>False on headless hosts: the render phase is skipped.</summary>
    public bool DrawingEnabled { get; set; }

    public bool QuitRequested { get; private set; }

    internal List<StepTask> Tasks { get; } = new();

    public IReadOnlyList<IEngineSystem> Systems => _systems;

    public void AddSystem(IEngineSystem system)
    {
        _systems.Add(system);
        // Stable: systems of equal order keep the order they were added in.
        var sorted = _systems.OrderBy(s => s.Phase).ThenBy(s => s.Order).ToList();
        _systems.Clear();
        _systems.AddRange(sorted);
    }

    public T? GetSystem<T>() where T : class, IEngineSystem => _systems.OfType<T>().FirstOrDefault();

    /// <summary>The system of type <typeparamref name="T"/>, added on first use.</summary>
    public T GetOrAddSystem<T>() where T : class, IEngineSystem, new()
    {
        var system = GetSystem<T>();
        if (system != null) return system;
        system = new T();
        AddSystem(system);
        return system;
    }

    public void RequestQuit() => QuitRequested = true;

    /// <summary>Runs one frame of <paramref name="dt"/> seconds.</summary>
    public void Tick(float dt)
    {
        if (Current != this) Current = this;
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(MainThread);
        try { RunFrame(dt); }
        finally { SynchronizationContext.SetSynchronizationContext(previous); }
    }

    private void RunFrame(float dt)
    {
        Time.Advance(dt);
        RunSystems(FramePhase.Input);

        var snapshot = _behaviours.ToArray();
        foreach (var b in snapshot)
        {
            if (b.Started || !b.IsActiveAndEnabled) continue;
            b.Started = true;
            LifecycleDriver.Invoke(b, static x => x.InvokeStart());
        }
        foreach (var b in snapshot)
            if (b.Started && b.IsActiveAndEnabled) LifecycleDriver.Invoke(b, static x => x.InvokeUpdate());

        foreach (var task in Tasks.ToArray()) task.Step(this);
        Tasks.RemoveAll(t => t.IsDone);
        RunSystems(FramePhase.Tasks);

        // OrderBy is stable, so equal orders keep creation order.
        foreach (var b in _behaviours.Where(b => b.Started).OrderBy(b => b.ExecutionOrder).ToArray())
            if (b.IsActiveAndEnabled) LifecycleDriver.Invoke(b, static x => x.InvokeLateUpdate());

        MainThread.Drain();

        FlushDestroyed();
        Scenes.RunPending();
        RunSystems(FramePhase.Layout);
        if (DrawingEnabled)
        {
            DrawList.Clear();
            RunSystems(FramePhase.Render);
        }
    }

    private void RunSystems(FramePhase phase)
    {
        foreach (var s in _systems.ToArray())
        {
            if (s.Phase != phase) continue;
            try { s.Run(this); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    internal void QueueDestroy(EngineObject obj) => _destroyQueue.Add(obj);

    /// <summary>Destroys what was asked for during the frame; destruction may ask for more, which also goes now.</summary>
    internal void FlushDestroyed()
    {
        while (_destroyQueue.Count > 0)
        {
            var batch = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var obj in batch) obj.DestroyNow();
        }
    }

    internal void Register(Behaviour b) => _behaviours.Add(b);

    internal void Unregister(Behaviour b) => _behaviours.Remove(b);

    public void Dispose()
    {
        foreach (var root in Scenes.Roots.ToArray()) root.DestroyNow();
        MainThread.Drain();
        if (Current == this) Current = null;
    }
}
