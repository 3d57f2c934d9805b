namespace Trellis.Engine;

/// <summary>Scenes are built by code registered under their name; loading replaces the current scene's objects.</summary>
public sealed class SceneManager
{
    private readonly Dictionary<string, Action> _builders = new(StringComparer.Ordinal);
    private readonly List<SceneObject> _roots = new();
    private readonly HashSet<SceneObject> _kept = new();
    private readonly List<(string Name, AsyncOperation? Operation, long NotBefore)> _pending = new();
    private readonly EngineHost _host;

    internal SceneManager(EngineHost host) => _host = host;

    /// <summary>Name of the scene loaded last; empty before the first load.</summary>
    public string ActiveScene { get; private set; } = "";

    /// <summary>Raised on the main thread after a scene was built.</summary>
    public event Action<string>? SceneLoaded;

    public IEnumerable<SceneObject> Roots => _roots;

    public IReadOnlyCollection<string> Registered => _builders.Keys;

    public void Register(string name, Action builder) => _builders[name] = builder ?? throw new ArgumentNullException(nameof(builder));

    public bool IsRegistered(string name) => _builders.ContainsKey(name);

    /// <summary>Replaces the scene at the end of the current frame.</summary>
    public void Load(string name)
    {
        Require(name);
        _pending.Add((name, null, 0));
    }

    /// <summary>Builds the scene at once, outside the frame loop: the first scene of a run, whose components then
    /// start in the first frame instead of waiting for the end of an empty one.</summary>
    public void Open(string name)
    {
        Require(name);
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(_host.MainThread);
        try { Replace(name); }
        finally { SynchronizationContext.SetSynchronizationContext(previous); }
    }

    /// <summary>Loads the scene in a later frame; yield the operation to wait for it.</summary>
    public AsyncOperation LoadAsync(string name)
    {
        Require(name);
        var op = new AsyncOperation { Progress = 0.1f };
        _pending.Add((name, op, _host.Time.FrameCount + 1));
        return op;
    }

    /// <summary>Keeps a root object (and its subtree) alive across scene loads.</summary>
    public void KeepAcrossLoads(SceneObject obj)
    {
        var root = obj.Transform.Root.SceneObject;
        _kept.Add(root);
    }

    private void Require(string name)
    {
        if (!_builders.ContainsKey(name))
            throw new ArgumentException($"No scene named '{name}' is registered (known: {string.Join(", ", _builders.Keys.Order())})", nameof(name));
    }

    internal void AddRoot(SceneObject obj)
    {
        if (!_roots.Contains(obj)) _roots.Add(obj);
    }

    internal void RemoveRoot(SceneObject obj)
    {
        _roots.Remove(obj);
        _kept.Remove(obj);
    }

    /// <summary>Runs due loads; called at the end of a frame.</summary>
    internal void RunPending()
    {
        for (var i = 0; i < _pending.Count; i++)
        {
            var (name, op, notBefore) = _pending[i];
            if (_host.Time.FrameCount < notBefore) continue;
            _pending.RemoveAt(i--);
            Replace(name);
            op?.Complete();
        }
    }

    private void Replace(string name)
    {
        foreach (var root in _roots.ToArray())
            if (!_kept.Contains(root)) root.DestroyNow();
        ActiveScene = name;
        try { _builders[name](); }
        catch (Exception e)
        {
            Log.Error($"Building scene '{name}' failed: {e.Message}");
            Log.Exception(e);
        }
        SceneLoaded?.Invoke(name);
    }
}
