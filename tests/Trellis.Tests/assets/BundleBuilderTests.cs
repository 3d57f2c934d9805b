using System.Security.Cryptography;
using System.Text.Json;
using Trellis.Engine;
using Trellis.Tools;
using Xunit;

namespace Trellis.Tests;

public sealed class BundleBuilderTests : IDisposable
{
    private readonly AbFixture _f = new(build: false);

    public void Dispose() => _f.Dispose();

    private string Src => Path.Combine(_f.Root, "src");

    private string Out => Path.Combine(_f.Root, "out");

    private const string PanelView = """
        {"name": "Panel", "components": [{"type": "QuadRenderer", "fields": {"Texture": {"asset": "ui/common:logo"}, "Area": [0, 0, 8, 8]}}],
         "children": [{"name": "Label", "components": [{"type": "QuadRenderer", "fields": {"Color": "#00FF00FF"}}]},
                      {"name": "Icon", "rect": {"size": [2, 1]}, "components": [{"type": "Image", "fields": {"Sprite": {"asset": "ui/common:icons", "sprite": "b"}}}]}]}
        """;

    private void WriteTree()
    {
        _f.Write("src/base/strings.txt", "base");
        _f.Write("src/ui/common/logo.png", AbFixture.Png());
        _f.Write("src/ui/common/_bundle.json", """{"dependencies": ["base"]}""");
        _f.Write("src/ui/common/icons.atlas.json", """{"image": "logo.png", "sprites": {"a": {"x": 0, "y": 0, "width": 1, "height": 1}, "b": {"x": 1, "y": 0, "width": 1, "height": 1}}}""");
        _f.Write("src/ui/login/panel.view.json", PanelView);
        _f.Write("src/ui/login/data.bin", [1, 2, 3]);
        _f.Write("src/ui/login/_bundle.json", """{"dependencies": ["ui/common"], "assets": {"data.bin": {"type": "text", "name": "blob"}}}""");
        _f.Write("src/extra/notes.md", "# notes");
        _f.Write("src/extra/_bundle.json", """{"dependencies": ["ui/login", "base"]}""");
    }

    [Fact]
    public void A_tree_builds_bundles_a_manifest_with_transitive_lists_and_matching_digests()
    {
        WriteTree();
        var resList = Path.Combine(_f.Root, "lists", "res_list.json");
        var built = BundleBuilder.Build(Src, Out, resList);
        Assert.Equal(["ab", "base", "extra", "ui/common", "ui/login"], built.Select(b => b.Name));

        // res_list.json: every bundle file (the manifest bundle too) with its real MD5 and size, keyed by name.
        using var doc = JsonDocument.Parse(File.ReadAllText(resList));
        var entries = doc.RootElement.GetProperty("res_list").EnumerateObject().ToList();
        Assert.Equal(built.Select(b => b.Name), entries.Select(e => e.Name));
        foreach (var e in entries)
        {
            var bytes = File.ReadAllBytes(Path.Combine(Out, e.Name));
            Assert.Equal(Convert.ToHexStringLower(MD5.HashData(bytes)), e.Value.GetProperty("md5").GetString());
            Assert.Equal(bytes.Length, e.Value.GetProperty("size").GetInt64());
        }

        // The manifest bundle answers the full lists.
        var manifest = AssetBundle.Open(Path.Combine(Out, "ab")).LoadAsset<BundleManifest>(BundleFormat.ManifestAssetName)!;
        Assert.Equal(["ab", "base", "extra", "ui/common", "ui/login"], manifest.GetAllAssetBundles().Order(StringComparer.Ordinal).Prepend("ab"));
        Assert.Equal(["ui/login", "ui/common", "base"], manifest.GetAllDependencies("extra"));
        Assert.Equal(["ui/common", "base"], manifest.GetAllDependencies("ui/login"));
        Assert.Empty(manifest.GetAllDependencies("base"));

        // The bundles hold their assets by name and type, and the view instantiates with its references.
        var common = AssetBundle.Open(Path.Combine(Out, "ui", "common"));
        var login = AssetBundle.Open(Path.Combine(Out, "ui", "login"));
        Assert.Equal(["blob", "panel"], login.GetAllAssetNames());
        Assert.Equal([1, 2, 3], login.LoadAsset<TextAsset>("blob")!.Bytes);
        var panel = login.LoadAsset<View>("panel")!.Instantiate();
        Assert.Same(common.LoadAsset("logo"), panel.GetComponent<QuadRenderer>()!.Texture);
        Assert.Equal(Color.Green, panel.Transform.Find("Label")!.SceneObject.GetComponent<QuadRenderer>()!.Color);
        var sprite = panel.Transform.Find("Icon")!.SceneObject.GetComponent<Trellis.Engine.UI.Image>()!.Sprite!;
        Assert.Equal(new Rect(1, 0, 1, 1), sprite.Rect);
        Assert.Same(common.LoadAsset<SpriteAtlas>("icons")!.GetSprite("b"), sprite);

        // The same sources give the same bytes, so unchanged bundles keep their digests across builds.
        AssetBundle.UnloadAll(true);
        Assert.Equal(built.Select(b => b.Md5), BundleBuilder.BuildInMemory(Src).Select(b => b.Md5));
        Assert.Empty(_f.Errors);
    }

    public static TheoryData<string, string, string> BadTrees => new()
    {
        { "unknown-dependency", "src/a/_bundle.json", "bundle 'a' depends on 'nope', which is not a bundle" },
        { "cycle", "src/b/_bundle.json", "the dependencies form a cycle: a -> b -> a" },
        { "self", "src/a/_bundle.json", "cycle: a -> a" },
        { "missing-asset", "src/a/v.view.json", "refers to 'b:gone', but bundle 'b' has no asset 'gone'" },
        { "missing-bundle", "src/a/v.view.json", "there is no bundle 'zz'" },
        { "not-a-dependency", "src/a/v.view.json", "bundle 'a' does not depend on 'b'" },
        { "bad-path", "src/a/v.view.json", "no object at the path 'Nope'" },
        { "unknown-component", "src/a/v.view.json", "no component type is named 'Gadget'" },
        { "bad-view", "src/a/v.view.json", "unknown key \"colour\"" },
        { "unknown-file", "src/a/data.bin", "cannot tell the asset type of 'data.bin'" },
        { "unknown-type", "src/a/_bundle.json", "'song' is not an asset type" },
        { "same-name", "src/a/x.txt", "the asset name 'x' is taken by 'x.png'" },
        { "bad-image", "src/a/x.png", "is not a readable image" },
        { "bundle-and-folder", "src/a", "bundle 'a' has files and also holds bundle 'a/inner'" },
        { "root-file", "src/stray.txt", "files belong in a bundle folder" },
        { "reserved", "src/ab", "kept for the manifest bundle" },
        { "bad-config", "src/a/_bundle.json", "is not valid JSON" },
        { "missing-sprite", "src/a/v.view.json", "'a:icons' has no sprite 'zz'" },
        { "sprite-outside", "src/a/icons.atlas.json", "sprite 'wide' (0, 0, 3×1) does not lie inside the 2×1 image" },
        { "atlas-without-image", "src/a/icons.atlas.json", "the atlas image 'none.png' is not a file of this folder" },
        { "config-names-missing-file", "src/a/_bundle.json", "names 'ghost.txt', which is not a file of this folder" },
    };

    [Theory]
    [MemberData(nameof(BadTrees))]
    public void Bad_input_stops_the_build_with_an_error_naming_the_file(string kind, string file, string expected)
    {
        _f.Write("src/a/a.txt", "a");
        _f.Write("src/b/b.txt", "b");
        void View(string fields) => _f.Write("src/a/v.view.json",
            "{\"name\": \"V\", \"components\": [{\"type\": \"QuadRenderer\", \"fields\": {" + fields + "}}], \"children\": [{\"name\": \"C\"}]}");
        switch (kind)
        {
            case "unknown-dependency": _f.Write("src/a/_bundle.json", """{"dependencies": ["nope"]}"""); break;
            case "cycle":
                _f.Write("src/a/_bundle.json", """{"dependencies": ["b"]}""");
                _f.Write("src/b/_bundle.json", """{"dependencies": ["a"]}""");
                break;
            case "self": _f.Write("src/a/_bundle.json", """{"dependencies": ["a"]}"""); break;
            case "missing-asset":
                _f.Write("src/a/_bundle.json", """{"dependencies": ["b"]}""");
                View("""  "Texture": {"asset": "b:gone"}  """);
                break;
            case "missing-bundle": View("""  "Texture": {"asset": "zz:x"}  """); break;
            case "not-a-dependency": View("""  "Texture": {"asset": "b:b"}  """); break;
            case "bad-path": _f.Write("src/a/v.view.json", """{"name": "V", "components": [{"type": "Trellis.Tests.BuilderProbe", "fields": {"Target": {"ref": "Nope"}}}]}"""); break;
            case "unknown-component": _f.Write("src/a/v.view.json", """{"name": "V", "components": [{"type": "Gadget"}]}"""); break;
            case "bad-view": _f.Write("src/a/v.view.json", """{"name": "V", "colour": 1}"""); break;
            case "unknown-file": _f.Write("src/a/data.bin", "RIFF"); break;
            case "unknown-type":
                _f.Write("src/a/song.wav", "RIFF");
                _f.Write("src/a/_bundle.json", """{"assets": {"song.wav": "song"}}""");
                break;
            case "same-name":
                _f.Write("src/a/x.png", AbFixture.Png());
                _f.Write("src/a/x.txt", "x");
                break;
            case "bad-image": _f.Write("src/a/x.png", "not an image"); break;
            case "bundle-and-folder": _f.Write("src/a/inner/i.txt", "i"); break;
            case "root-file": _f.Write("src/stray.txt", "s"); break;
            case "reserved": _f.Write("src/ab/x.txt", "x"); break;
            case "bad-config": _f.Write("src/a/_bundle.json", "{"); break;
            case "missing-sprite":
                _f.Write("src/a/logo.png", AbFixture.Png());
                _f.Write("src/a/icons.atlas.json", """{"image": "logo.png", "sprites": {"a": {"x": 0, "y": 0, "width": 1, "height": 1}}}""");
                _f.Write("src/a/v.view.json", """{"name": "V", "components": [{"type": "Image", "fields": {"Sprite": {"asset": "a:icons", "sprite": "zz"}}}]}""");
                break;
            case "sprite-outside":
                _f.Write("src/a/logo.png", AbFixture.Png());
                _f.Write("src/a/icons.atlas.json", """{"image": "logo.png", "sprites": {"wide": {"x": 0, "y": 0, "width": 3, "height": 1}}}""");
                break;
            case "atlas-without-image": _f.Write("src/a/icons.atlas.json", """{"image": "none.png", "sprites": {}}"""); break;
            case "config-names-missing-file": _f.Write("src/a/_bundle.json", """{"assets": {"ghost.txt": "text"}}"""); break;
        }
        var e = Assert.Throws<BundleBuildException>(() => BundleBuilder.Build(Src, Out));
        Assert.Equal(Path.GetFullPath(Path.Combine(_f.Root, file)), Path.GetFullPath(e.FilePath));
        Assert.StartsWith(e.FilePath, e.Message);
        Assert.Contains(expected, e.Message);
        Assert.False(Directory.Exists(Out)); // nothing half-written
    }
}

/// <summary>A component with an object reference, for views the builder checks.</summary>
public sealed class BuilderProbe : Component
{
    public SceneObject? Target;
}
