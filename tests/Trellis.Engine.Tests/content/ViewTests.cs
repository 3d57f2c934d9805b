using System.Numerics;
using System.Text;
using Trellis.Engine;
using Xunit;

namespace Trellis.Engine.Tests;

public sealed class ViewTests : IDisposable
{
    private readonly EngineHost _host = new();
    private readonly BundleFiles _files = new();

    public void Dispose()
    {
        _files.Dispose();
        _host.Dispose();
    }

    private static View Parse(string json) => Trellis.Engine.View.Parse(Encoding.UTF8.GetBytes(json), "panel", "ui/panel");

    private void OpenArtBundle() => AssetBundle.Open(_files.Write("art",
        ("icon", BundleFormat.TextureType, BundleFiles.Png(1, 1, 0, 0, 255)),
        ("note", BundleFormat.TextType, BundleFiles.Text("n"))));

    private const string Sample = """
        {
          "name": "Panel",
          "transform": {"position": [10, 20], "scale": 2, "rotation": 90},
          "components": [
            {"type": "ViewProbe", "fields": {
              "count": 3, "speed": 1.5, "title": "Hi", "flag": true, "mood": "Busy", "tint": "#FF000080",
              "offset": [1, 2], "area": [0, 0, 30, 40], "turn": [0, 0, 0, 1], "numbers": [1, 2, 3], "words": ["a", "b"],
              "settings": {"level": 7, "label": "deep"}, "maybe": null, "size": [4, 5, 6],
              "target": {"ref": "Body/Title"}, "targetTransform": {"ref": "Body"}, "peer": {"ref": "Body/Title"},
              "icon": {"asset": "art:icon"}, "note": {"asset": "art:note"}, "anything": {"ref": ""}
            }}
          ],
          "children": [
            {"name": "Body", "active": false, "children": [
              {"name": "Title", "components": [
                {"type": "Trellis.Engine.Tests.ViewProbe", "enabled": false, "fields": {"Title": "inner"}},
                {"type": "QuadRenderer", "fields": {"Color": [0, 1, 0], "Texture": {"asset": "art:icon"}}}
              ]}
            ]}
          ]
        }
        """;

    [Fact]
    public void Instantiating_builds_objects_components_fields_and_references()
    {
        OpenArtBundle();
        var view = Parse(Sample);
        var parent = new SceneObject("canvas");
        var root = view.Instantiate(parent.Transform);

        Assert.Equal("Panel", root.Name);
        Assert.Same(parent.Transform, root.Transform.Parent);
        Assert.Equal(new Vector3(10, 20, 0), root.Transform.LocalPosition);
        Assert.Equal(new Vector3(2), root.Transform.LocalScale);
        Assert.Equal(90, root.Transform.LocalEulerZ, 3);

        var body = root.Transform.Find("Body")!.SceneObject;
        var title = root.Transform.Find("Body/Title")!.SceneObject;
        Assert.False(body.ActiveSelf);
        Assert.True(title.ActiveSelf);

        var p = root.GetComponent<ViewProbe>()!;
        Assert.Equal((3, 1.5f, "Hi", true, ViewMood.Busy), (p.Count, p.Speed, p.Title, p.Flag, p.Mood));
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), p.Tint);
        Assert.Equal(new Vector2(1, 2), p.Offset);
        Assert.Equal(new Rect(0, 0, 30, 40), p.Area);
        Assert.Equal(Quaternion.Identity, p.Turn);
        Assert.Equal([1, 2, 3], p.Numbers);
        Assert.Equal(["a", "b"], p.Words);
        Assert.Equal((7, "deep"), (p.Settings.Level, p.Settings.Label));
        Assert.Null(p.Maybe);
        Assert.Equal(new Vector3(4, 5, 6), p.Size);
        Assert.Same(title, p.Target);
        Assert.Same(body.Transform, p.TargetTransform);
        Assert.Same(title.GetComponent<ViewProbe>(), p.Peer);
        Assert.Same(root, p.Anything);
        Assert.Same(AssetBundle.GetLoaded("art")!.LoadAsset("icon"), p.Icon);
        Assert.Equal("n", p.Note!.Text);

        Assert.Equal("Hi", p.TitleAtAwake); // fields are in place before Awake
        var inner = title.GetComponent<ViewProbe>()!;
        Assert.False(inner.Enabled);
        Assert.Equal("inner", inner.Title);
        var quad = title.GetComponent<QuadRenderer>()!;
        Assert.Equal(Color.Green, quad.Color);
        Assert.Same(p.Icon, quad.Texture);

        // Every instance is a separate tree.
        var second = view.Instantiate();
        Assert.NotSame(root, second);
        Assert.Same(second.Transform.Find("Body/Title")!.SceneObject, second.GetComponent<ViewProbe>()!.Target);
        Assert.Contains(second, _host.Scenes.Roots);
    }

    public static TheoryData<string, string[]> BadInstances => new()
    {
        { """{"name": "P", "components": [{"type": "ViewProbe", "fields": {"icon": {"asset": "gone:icon"}}}]}""", ["view 'panel'", "'gone:icon'", "bundle 'gone' is not loaded"] },
        { """{"name": "P", "components": [{"type": "ViewProbe", "fields": {"icon": {"asset": "art:nope"}}}]}""", ["bundle 'art' has no asset 'nope'"] },
        { """{"name": "P", "components": [{"type": "ViewProbe", "fields": {"icon": {"asset": "art:note"}}}]}""", ["'art:note' is a TextAsset, not a Texture"] },
        { """{"name": "P", "components": [{"type": "NoSuchThing"}]}""", ["view 'panel', P:", "no component type is named 'NoSuchThing'"] },
        { """{"name": "P", "components": [{"type": "ViewProbe", "fields": {"colour": "#fff"}}]}""", ["ViewProbe has no public field or settable property 'colour'"] },
        { """{"name": "P", "components": [{"type": "ViewProbe", "fields": {"target": {"ref": "A/B"}}}]}""", ["P: ViewProbe.target", "no object at the path 'A/B'"] },
        { """{"name": "P", "components": [{"type": "ViewProbe", "fields": {"count": "many"}}]}""", ["ViewProbe.count", "does not fit a value of type Int32"] },
        { """{"name": "P", "components": [{"type": "ViewProbe", "fields": {"mood": "Angry"}}]}""", ["'Angry' is not one of ViewMood: Calm, Busy"] },
        { """{"name": "P", "components": [{"type": "ViewProbe", "fields": {"tint": "red"}}]}""", ["'red' is not a colour"] },
        { """{"name": "P", "children": [{"name": "C", "components": [{"type": "ViewProbe", "fields": {"offset": [1]}}]}]}""", ["view 'panel', C: ViewProbe.offset", "a list of 2 numbers"] },
        { """{"name": "P", "components": [{"type": "ViewProbe", "fields": {"peer": {"ref": ""}}}, {"type": "QuadRenderer", "enabled": false, "fields": {"Area": [1, 2, 3]}}]}""", ["QuadRenderer.Area", "a list of 4 numbers"] },
    };

    [Theory]
    [MemberData(nameof(BadInstances))]
    public void A_bad_view_is_a_clear_error_and_leaves_nothing_in_the_scene(string json, string[] expected)
    {
        OpenArtBundle();
        var view = Parse(json);
        var before = _host.Scenes.Roots.Count();
        var e = Assert.ThrowsAny<Exception>(() => view.Instantiate());
        Assert.True(e is InvalidDataException or InvalidOperationException, e.ToString());
        foreach (var part in expected) Assert.Contains(part, e.Message);
        Assert.Equal(before, _host.Scenes.Roots.Count());
    }

    [Theory]
    [InlineData("""[1]""", "a node is not a JSON object")]
    [InlineData("""{"components": []}""", "a node has no \"name\" text")]
    [InlineData("""{"name": "a/b"}""", "has a '/'")]
    [InlineData("""{"name": "P", "color": 1}""", "object 'P': unknown key \"color\"")]
    [InlineData("""{"name": "P", "children": [{"name": "C", "active": "yes"}]}""", "object 'C': \"active\" is not true or false")]
    [InlineData("""{"name": "P", "components": [{"type": "T", "color": 1}]}""", "values go under \"fields\"")]
    [InlineData("""{"name": "P", "components": [{"type": "T", "fields": {"x": {"asset": "nocolon"}}}]}""", "'nocolon' is not of the form bundle:asset")]
    [InlineData("""{"name": "P", "components": [{"type": "T", "fields": {"x": {"ref": 3}}}]}""", "an object reference is")]
    public void A_malformed_view_is_refused_when_it_is_read(string json, string expected)
    {
        var e = Assert.Throws<InvalidDataException>(() => Parse(json));
        Assert.Contains("view 'panel'", e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void A_view_lists_its_references_and_component_types()
    {
        var view = Parse(Sample);
        Assert.Equal(["ViewProbe", "Trellis.Engine.Tests.ViewProbe", "QuadRenderer"], view.ComponentTypeNames);
        Assert.Equal(["Body/Title", "Body", "Body/Title", ""], view.References.Where(r => !r.IsAsset).Select(r => r.Path));
        Assert.Equal(["art:icon", "art:note", "art:icon"], view.References.Where(r => r.IsAsset).Select(r => $"{r.Bundle}:{r.Asset}"));
        Assert.Equal("Body/Title: QuadRenderer.Texture", view.References[^1].Where);
    }

    [Fact]
    public void A_view_in_a_bundle_loads_as_a_view_asset()
    {
        OpenArtBundle();
        var bundle = AssetBundle.Open(_files.Write("ui/panel", ("panel", BundleFormat.ViewType, BundleFiles.Text(Sample))));
        var view = bundle.LoadAsset<View>("panel")!;
        Assert.Equal("ui/panel", view.BundleName);
        var root = view.Instantiate();
        Assert.Equal("Hi", root.GetComponent<ViewProbe>()!.Title);
        bundle.Unload(true);
        Assert.Throws<InvalidOperationException>(() => view.Instantiate());
    }
}
