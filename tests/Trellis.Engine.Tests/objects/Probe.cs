using Trellis.Engine;

namespace Trellis.Engine.Tests;

/// <summary>Records its life-cycle calls as "name.Method" and can run an action inside a chosen call.</summary>
public sealed class Probe : Behaviour
{
    public static readonly List<string> Calls = new();

    /// <summary>The label the next probe takes (set before AddComponent, since Awake runs inside it).</summary>
    public static string NextLabel = "p";

    public string Label = NextLabel;

    public Dictionary<string, Action<Probe>> Hooks = new();

    private void Record(string method)
    {
        Calls.Add($"{Label}.{method}");
        if (Hooks.Remove(method, out var hook)) hook(this);
    }

    protected override void Awake() => Record("Awake");

    protected override void OnEnable() => Record("OnEnable");

    protected override void Start() => Record("Start");

    protected override void Update() => Record("Update");

    protected override void LateUpdate() => Record("LateUpdate");

    protected override void OnDisable() => Record("OnDisable");

    protected override void OnDestroy() => Record("OnDestroy");
}
