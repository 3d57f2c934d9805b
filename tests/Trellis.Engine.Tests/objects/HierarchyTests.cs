using System.Numerics;
using Trellis.Engine;
using Xunit;

namespace Trellis.Engine.Tests;

public sealed class HierarchyTests : IDisposable
{
    private readonly EngineHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Transforms_keep_child_order_sibling_indices_and_world_positions()
    {
        var root = new SceneObject("root");
        root.Transform.LocalPosition = new Vector3(10, 0, 0);
        root.Transform.LocalScale = new Vector3(2, 2, 1);
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        a.Transform.SetParent(root.Transform, worldPositionStays: false);
        b.Transform.SetParent(root.Transform, worldPositionStays: false);
        b.Transform.LocalPosition = new Vector3(1, 1, 0);
        Assert.Equal(new Vector3(12, 2, 0), b.Transform.Position);
        b.Transform.SiblingIndex = 0;
        Assert.Equal(["b", "a"], root.Transform.Children.Select(c => c.SceneObject.Name));
        Assert.Same(b.Transform, root.Transform.Find("b"));

        b.Transform.SetParent(null, worldPositionStays: true);
        Assert.Equal(new Vector3(12, 2, 0), b.Transform.Position);
        Assert.Contains(b, _host.Scenes.Roots);
        Assert.Throws<InvalidOperationException>(() => root.Transform.SetParent(a.Transform));
    }

    [Fact]
    public void Components_are_found_on_self_children_and_parents()
    {
        var root = new SceneObject("root");
        var child = new SceneObject("child");
        child.Transform.SetParent(root.Transform);
        var probe = child.AddComponent<Probe>();
        Assert.Same(probe, root.GetComponentInChildren<Probe>());
        Assert.Null(root.GetComponent<Probe>());
        Assert.Same(child.Transform, probe.GetComponentInParent<Transform>());
        child.SetActive(false);
        Assert.Null(root.GetComponentInChildren<Probe>());
        Assert.Same(probe, root.GetComponentInChildren<Probe>(includeInactive: true));
        EngineObject.Destroy(probe);
        _host.Tick(0.1f);
        Assert.Null(child.GetComponent<Probe>());
    }

    [Fact]
    public void Cloning_copies_fields_and_points_inner_references_at_the_copy()
    {
        var outside = new SceneObject("outside");
        var root = new SceneObject("root");
        var child = new SceneObject("child");
        child.Transform.SetParent(root.Transform);
        child.Transform.LocalPosition = new Vector3(3, 4, 0);
        var holder = root.AddComponent<Holder>();
        holder.Count = 7;
        holder.Inner = child;
        holder.Outer = outside;
        holder.Many = [child.Transform, outside.Transform];
        holder.Values.Add(1);

        var copy = SceneObject.Instantiate(root);
        var copied = copy.GetComponent<Holder>()!;
        var copiedChild = copy.Transform.Find("child")!.SceneObject;
        Assert.Equal(7, copied.Count);
        Assert.Same(copiedChild, copied.Inner);
        Assert.Same(outside, copied.Outer);
        Assert.Same(copiedChild.Transform, copied.Many[0]);
        Assert.Same(outside.Transform, copied.Many[1]);
        Assert.NotSame(holder.Values, copied.Values);
        Assert.Equal(new Vector3(3, 4, 0), copiedChild.Transform.LocalPosition);
        Assert.True(copied.Awoke);
        Assert.NotEqual(root.InstanceId, copy.InstanceId);
    }

    private sealed class Holder : Behaviour
    {
        public int Count;
        public SceneObject? Inner;
        public SceneObject? Outer;
        public Transform[] Many = [];
        public List<int> Values = new();

        [NotCloned]
        public bool Awoke { get; set; }

        protected override void Awake() => Awoke = Inner != null;
    }
}
