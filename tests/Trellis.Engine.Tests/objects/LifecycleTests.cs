using Trellis.Engine;
using Xunit;

namespace Trellis.Engine.Tests;

public sealed class LifecycleTests : IDisposable
{
    private readonly EngineHost _host = new();

    public LifecycleTests() => Probe.Calls.Clear();

    public void Dispose() => _host.Dispose();

    private static Probe Make(string label, SceneObject? parent = null, bool active = true)
    {
        var obj = new SceneObject(label, active);
        if (parent != null) obj.Transform.SetParent(parent.Transform);
        Probe.NextLabel = label;
        return obj.AddComponent<Probe>();
    }

    public static TheoryData<string, Action<EngineHost>, string> Scenarios => new()
    {
        { "created active", h => { Make("a"); h.Tick(0.1f); h.Tick(0.1f); },
            "a.Awake a.OnEnable a.Start a.Update a.LateUpdate a.Update a.LateUpdate" },
        { "created inactive, then activated", h => { var p = Make("a", active: false); h.Tick(0.1f); Probe.Calls.Add("|"); p.SceneObject.SetActive(true); h.Tick(0.1f); },
            "| a.Awake a.OnEnable a.Start a.Update a.LateUpdate" },
        { "deactivated and reactivated: one Awake, one Start", h => { var p = Make("a"); h.Tick(0.1f); p.SceneObject.SetActive(false); h.Tick(0.1f); p.SceneObject.SetActive(true); },
            "a.Awake a.OnEnable a.Start a.Update a.LateUpdate a.OnDisable a.OnEnable" },
        { "child of an inactive parent wakes with the parent", h => { var parent = Make("p", active: false); Make("c", parent.SceneObject); parent.SceneObject.SetActive(true); },
            "p.Awake p.OnEnable c.Awake c.OnEnable" },
        { "re-parented under an inactive object, then back", h => { var off = new SceneObject("off", active: false); var p = Make("a"); p.Transform.SetParent(off.Transform); p.Transform.SetParent(null); },
            "a.Awake a.OnEnable a.OnDisable a.OnEnable" },
        { "disabled component gets no Update", h => { var p = Make("a"); h.Tick(0.1f); p.Enabled = false; h.Tick(0.1f); p.Enabled = true; },
            "a.Awake a.OnEnable a.Start a.Update a.LateUpdate a.OnDisable a.OnEnable" },
        { "destroyed in Update: end of frame, children first, once", h =>
            {
                var parent = Make("p");
                Make("c", parent.SceneObject);
                parent.Hooks["Update"] = x => { EngineObject.Destroy(x.SceneObject); EngineObject.Destroy(x.SceneObject); };
                h.Tick(0.1f);
                h.Tick(0.1f);
            },
            "p.Awake p.OnEnable c.Awake c.OnEnable p.Start c.Start p.Update c.Update p.LateUpdate c.LateUpdate c.OnDisable c.OnDestroy p.OnDisable p.OnDestroy" },
        { "object made inside Update starts next frame", h =>
            {
                var p = Make("a");
                p.Hooks["Update"] = _ => Make("n");
                h.Tick(0.1f);
                h.Tick(0.1f);
            },
            "a.Awake a.OnEnable a.Start a.Update n.Awake n.OnEnable a.LateUpdate n.Start a.Update n.Update a.LateUpdate n.LateUpdate" },
        { "destroyed before it ever woke: no callbacks", h => { var p = Make("a", active: false); EngineObject.Destroy(p.SceneObject); h.Tick(0.1f); }, "" },
        { "deactivating itself in Awake skips OnEnable", h =>
            {
                var obj = new SceneObject("a", active: false);
                Probe.NextLabel = "a";
                var p = obj.AddComponent<Probe>();
                p.Hooks["Awake"] = x => x.SceneObject.SetActive(false);
                obj.SetActive(true);
            },
            "a.Awake" },
    };

    [Theory]
    [MemberData(nameof(Scenarios))]
    public void Calls_follow_the_expected_order(string scenario, Action<EngineHost> act, string expected)
    {
        act(_host);
        Assert.True(expected == string.Join(" ", Probe.Calls), $"{scenario}\nexpected: {expected}\nactual:   {string.Join(" ", Probe.Calls)}");
    }

    [Fact]
    public void A_destroyed_object_stays_destroyed_while_referenced()
    {
        var p = Make("a");
        var obj = p.SceneObject;
        EngineObject.Destroy(obj);
        Assert.False(obj.IsDestroyed);
        Assert.True(obj.IsDestroyPending);
        _host.Tick(0.1f);
        Assert.True(obj.IsDestroyed);
        Assert.True(p.IsDestroyed);
        Assert.False(EngineObject.IsAlive(obj));
        Assert.DoesNotContain(obj, _host.Scenes.Roots);
        Assert.Throws<InvalidOperationException>(() => obj.AddComponent<Probe>());
    }

    [Fact]
    public void Run_time_objects_get_negative_ids_and_late_update_follows_execution_order()
    {
        var early = new SceneObject("x").AddComponent<Late>();
        early.Order = 5;
        var later = new SceneObject("y").AddComponent<Late>();
        later.Order = -5;
        Assert.True(early.SceneObject.InstanceId < 0 && early.InstanceId < 0);
        Assert.NotEqual(early.SceneObject.InstanceId, later.SceneObject.InstanceId);
        _host.Tick(0.1f);
        Assert.Equal(["-5", "5"], Late.Seen);
    }

    private sealed class Late : Behaviour
    {
        public static readonly List<string> Seen = new();

        public int Order;

        public override int ExecutionOrder => Order;

        protected override void LateUpdate() => Seen.Add(Order.ToString());
    }
}
