using System.Numerics;
using Trellis.Engine;
using Xunit;

namespace Trellis.Engine.Tests;

public sealed class SkinnedMeshRendererTests : IDisposable
{
    private readonly EngineHost _host = new() { DrawingEnabled = true };
    private readonly List<(string Text, LogKind Kind)> _log = new();

    public SkinnedMeshRendererTests()
    {
        App.ScreenWidth = 200;
        App.ScreenHeight = 200;
        _host.AddSystem(new SceneDrawSystem());
        new SceneObject("camera").AddComponent<Camera>().OrthographicSize = 5;
        Log.MessageReceived += Collect;
    }

    public void Dispose()
    {
        Log.MessageReceived -= Collect;
        _host.Dispose();
    }

    private void Collect(string text, string stack, LogKind kind) => _log.Add((text, kind));

    /// <summary>A strip two units long and one high: bone 0 at the origin holds x = 0, bone 1 (its child, at x = 1)
    /// holds x = 2, and the middle column is shared by <paramref name="middle"/>.</summary>
    private static (SkinnedMeshRenderer Skin, Transform Root, Transform Tip) Strip(BoneWeight middle, Vector3 rendererAt = default)
    {
        var root = new SceneObject("bone0").Transform;
        var tip = new SceneObject("bone1").Transform;
        tip.SetParent(root, false);
        tip.LocalPosition = new Vector3(1, 0, 0);
        var mesh = new Mesh("strip")
        {
            Vertices = [new(0, 0, 0), new(0, 1, 0), new(1, 0, 0), new(1, 1, 0), new(2, 0, 0), new(2, 1, 0)],
            Triangles = [0, 2, 1, 1, 2, 3, 2, 4, 3, 3, 4, 5],
            BoneWeights = [BoneWeight.One(0), BoneWeight.One(0), middle, middle, BoneWeight.One(1), BoneWeight.One(1)],
            // Bind poses: mesh space into each bone's space as the bones stood when the mesh was made.
            BindPoses = [root.WorldToLocal, tip.WorldToLocal],
        };
        var obj = new SceneObject("body");
        obj.Transform.LocalPosition = rendererAt;
        var skin = obj.AddComponent<SkinnedMeshRenderer>();
        skin.SharedMesh = mesh;
        skin.Bones = [root, tip];
        return (skin, root, tip);
    }

    private static Vector3[] Baked(SkinnedMeshRenderer skin)
    {
        var mesh = new Mesh("baked");
        skin.BakeMesh(mesh);
        return mesh.Vertices;
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    // Bone 1 turns 90° about its joint at (1, 0): the tip column stands up, the middle column blends the two bones
    // (its top corner is (1, 1) under bone 0 and (0, 0) under bone 1).
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f)]
    [InlineData(2f, 2f, 0.5f, 0.5f)]      // weights in proportion, not in sum
    [InlineData(0.25f, 0.75f, 0.25f, 0.25f)]
    [InlineData(1f, 0f, 1f, 1f)]
    [InlineData(0f, 0f, 1f, 1f)]          // no weight: follows the renderer
    public void A_turned_bone_moves_its_vertices_and_shared_ones_blend_by_weight(float w0, float w1, float midX, float midY)
    {
        var (skin, _, tip) = Strip(new BoneWeight(0, w0, 1, w1));
        AssertNear(new Vector3(2, 1, 0), Baked(skin)[5]);
        tip.LocalEulerZ = 90;
        var v = Baked(skin);
        AssertNear(new Vector3(0, 0, 0), v[0]);
        AssertNear(new Vector3(0, 1, 0), v[1]);
        AssertNear(new Vector3(1, 0, 0), v[2]);
        AssertNear(new Vector3(midX, midY, 0), v[3]);
        AssertNear(new Vector3(1, 1, 0), v[4]);
        AssertNear(new Vector3(0, 1, 0), v[5]);
    }

    [Fact]
    public void A_bake_is_a_still_copy_in_the_renderer_space_and_the_draw_and_bounds_follow_the_bones()
    {
        var (skin, root, tip) = Strip(new BoneWeight(0, 0.5f, 1, 0.5f), rendererAt: new Vector3(5, 0, 0));
        tip.LocalEulerZ = 90;
        var baked = new Mesh("baked");
        skin.BakeMesh(baked);
        // The bones are not under the renderer: world (1, 1) is (-4, 1) in the renderer's space.
        AssertNear(new Vector3(-4, 1, 0), baked.Vertices[4]);
        Assert.Empty(baked.BoneWeights);
        Assert.Equal(skin.SharedMesh!.Triangles, baked.Triangles);
        var before = baked.Vertices.ToArray();

        root.LocalPosition = new Vector3(0, 3, 0);
        Assert.Equal(before, baked.Vertices);
        Assert.Equal(new Vector3(2, 1, 0), skin.SharedMesh.Vertices[5]);
        // The bake may reuse the arrays of a mesh baked into before, which is what a per-frame bake wants.
        skin.BakeMesh(baked);
        AssertNear(new Vector3(-4, 4, 0), baked.Vertices[4]);

        var bounds = skin.Bounds;
        AssertNear(new Vector3(0, 3, 0), bounds.Min);
        AssertNear(new Vector3(1, 4, 0), bounds.Max);
        skin.RootBone = root;
        AssertNear(new Vector3(0, 0, 0), skin.LocalBounds.Min);

        _host.Tick(0.016f);
        var command = Assert.Single(_host.DrawList.Commands);
        Assert.Equal(12, command.VertexCount);
        var toPixels = Camera.Main!.WorldToPixels;
        var drawn = _host.DrawList.Vertices.Select(x => x.Position).ToList();
        // Triangle 3 is (2, 4, 3): its second corner is the tip's lower vertex, now at world (1, 4).
        var expected = Vector3.Transform(new Vector3(1, 4, 0), toPixels);
        Assert.True(Vector2.Distance(new Vector2(expected.X, expected.Y), drawn[7]) < 1e-3f, $"drawn at {drawn[7]}");
    }

    public static TheoryData<string, Action<SkinnedMeshRenderer>, string> BrokenRigs() => new()
    {
        { "destroyed bone", s => SceneObject.DestroyImmediate(s.Bones[1]!.SceneObject), "vertex 2 names bone 1, which is missing (2 bones set)" },
        { "too few bones", s => s.Bones = [s.Bones[0]], "vertex 2 names bone 1, which is missing (1 bones set)" },
        { "too few bind poses", s => s.SharedMesh!.BindPoses = [Matrix4x4.Identity], "vertex 2 names bone 1, but mesh 'strip' has 1 bind poses" },
        { "weights for other vertices", s => s.SharedMesh!.BoneWeights = [BoneWeight.One(0)], "mesh 'strip' has 1 bone weights for 6 vertices" },
        { "negative weight", s => s.SharedMesh!.BoneWeights[2] = new BoneWeight(0, 2, 1, -1), "vertex 2 has weight -1" },
        { "no mesh", s => s.SharedMesh = null, "no shared mesh" },
    };

    [Theory]
    [MemberData(nameof(BrokenRigs))]
    public void A_broken_rig_is_refused_by_name_and_logged_once_when_drawn(string rig, Action<SkinnedMeshRenderer> breakIt, string problem)
    {
        var (skin, _, _) = Strip(new BoneWeight(0, 0.5f, 1, 0.5f));
        breakIt(skin);
        var e = Assert.Throws<InvalidOperationException>(() => skin.BakeMesh(new Mesh()));
        Assert.Contains("SkinnedMeshRenderer on 'body': " + problem, e.Message);
        _host.Tick(0.016f);
        _host.Tick(0.016f);
        Assert.Empty(_host.DrawList.Commands);
        var logged = _log.Where(m => m.Kind >= LogKind.Error).ToList();
        if (rig == "no mesh") Assert.Empty(logged);
        else Assert.Contains(problem, Assert.Single(logged).Text);
    }
}
