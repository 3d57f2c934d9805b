using System.IO.Compression;
using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;
using Trellis.Engine;
using Trellis.Engine.UI;
using Xunit;

namespace Trellis.Engine.Tests;

public sealed class UiViewTests : IDisposable
{
    private readonly EngineHost _host = new() { DrawingEnabled = true };
    private readonly BundleFiles _files = new();

    public UiViewTests() => _host.AddSystem(new SceneDrawSystem());

    public void Dispose()
    {
        _files.Dispose();
        _host.Dispose();
    }

    private static byte[] FontBytes()
    {
        using var s = typeof(Font).Assembly.GetManifestResourceStream("Trellis.Engine.fonts.NotoSansCJKsc-Subset.otf")!;
        using var m = new MemoryStream();
        s.CopyTo(m);
        return m.ToArray();
    }

    /// <summary>A bundle "art" with an atlas "icons" (two sprites on a 4×2 image), a single-image sprite "dot"
    /// and a font "body".</summary>
    private void OpenArt()
    {
        var path = Path.Combine(_files.Folder, "art");
        using (var zip = ZipFile.Open(path, ZipArchiveMode.Create))
        {
            void Put(string entry, byte[] bytes)
            {
                using var s = zip.CreateEntry(entry).Open();
                s.Write(bytes);
            }
            Put("icons.png", BundleFiles.Png(4, 2, 0, 0, 255));
            Put("icons.atlas.json", BundleFiles.Text("""{"image": "icons.png", "sprites": {"left": {"x": 0, "y": 0, "width": 2, "height": 2}, "right": {"x": 2, "y": 0, "width": 2, "height": 2, "pivotX": 0}}}"""));
            Put("dot.png", BundleFiles.Png(1, 1, 255, 255, 0));
            Put("body.otf", FontBytes());
            var index = new BundleIndex("art", [],
            [
                new BundleIndexEntry("icons", BundleFormat.AtlasType, "icons.atlas.json", "icons.png", new JsonObject()),
                new BundleIndexEntry("dot", BundleFormat.SpriteType, "dot.png", null, new JsonObject { ["pivotX"] = 0, ["border"] = new JsonArray(1, 0, 0, 0) }),
                new BundleIndexEntry("body", BundleFormat.FontType, "body.otf", null, new JsonObject()),
            ]);
            Put(BundleFormat.IndexEntry, Encoding.UTF8.GetBytes(index.ToJson()));
        }
        AssetBundle.Open(path);
    }

    private const string Screen = """
        {"name": "Screen", "components": [{"type": "Canvas"}, {"type": "CanvasScaler", "fields": {"ReferenceResolution": [480, 1040]}}],
         "children": [
           {"name": "Icon", "rect": {"anchorMin": [0.5, 1], "anchorMax": [0.5, 1], "pivot": [0.5, 1], "position": [0, -40], "size": [64, 64]},
            "components": [{"type": "Image", "fields": {"Sprite": {"asset": "art:icons", "sprite": "right"}, "Color": "#FFFFFFFF"}}],
            "children": [
              {"name": "Label", "rect": {"anchorMin": [0, 0], "anchorMax": [1, 0], "pivot": [0.5, 1], "size": [0, 30]},
               "components": [{"type": "Text", "fields": {"text": "图标 icon", "Font": {"asset": "art:body"}, "FontSize": 20, "Alignment": "MiddleCenter"}}]}
            ]},
           {"name": "Dot", "components": [{"type": "Image", "fields": {"Sprite": {"asset": "art:dot"}}}]}
         ]}
        """;

    [Fact]
    public void A_ui_view_gets_rectangles_sprites_of_atlases_fonts_and_draws()
    {
        OpenArt();
        var art = AssetBundle.GetLoaded("art")!;
        var icons = art.LoadAsset<SpriteAtlas>("icons")!;
        Assert.Equal(["left", "right"], icons.SpriteNames.Order());
        Assert.Equal(new Rect(2, 0, 2, 2), icons.GetSprite("right")!.Rect);
        var dot = art.LoadAsset<Sprite>("dot")!;
        Assert.Equal((new Vector2(0, 0.5f), new Vector4(1, 0, 0, 0)), (dot.Pivot, dot.Border));

        var root = View.Parse(Encoding.UTF8.GetBytes(Screen), "screen", "ui").Instantiate();
        var icon = (RectTransform)root.Transform.Find("Icon")!;
        Assert.Equal((new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(64, 64)),
            (icon.AnchorMin, icon.Pivot, icon.AnchoredPosition, icon.SizeDelta));
        Assert.Same(icons.GetSprite("right"), icon.SceneObject.GetComponent<Image>()!.Sprite);
        var label = icon.Find("Label")!.SceneObject.GetComponent<Text>()!;
        Assert.Equal(("图标 icon", 20, TextAnchor.MiddleCenter), (label.text, label.FontSize, label.Alignment));
        Assert.Same(art.LoadAsset("body"), label.Font);
        Assert.IsType<RectTransform>(label.Transform);
        // Objects of a canvas get a rectangle even when the view gives none.
        Assert.IsType<RectTransform>(root.Transform);
        Assert.IsType<RectTransform>(root.Transform.Find("Dot"));

        _host.Tick(1 / 60f);
        _host.Tick(1 / 60f);
        var textures = _host.DrawList.Commands.Select(c => c.Texture).ToList();
        Assert.Contains(icons.Texture, textures);
        Assert.Contains(dot.Texture, textures);
        Assert.Contains(label.Font!.Texture, textures);
    }

    [Fact]
    public void A_missing_atlas_sprite_is_an_error_naming_it()
    {
        OpenArt();
        var json = """{"name": "P", "components": [{"type": "Canvas"}], "children": [{"name": "I", "rect": {}, "components": [{"type": "Image", "fields": {"Sprite": {"asset": "art:icons", "sprite": "middle"}}}]}]}""";
        var e = Assert.Throws<InvalidOperationException>(() => View.Parse(Encoding.UTF8.GetBytes(json), "p").Instantiate());
        Assert.Contains("'art:icons' has no sprite 'middle'", e.Message);
    }
}
