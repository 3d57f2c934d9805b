/*
 * Checks the components that show numbers: FontNum as a row of UI images, FontNumEx as one mesh
 * with a quad per character, ImageNum as sprite renderers fed from an atlas, and two wrappers that
 * shorten large values with units. Sprites made by S are told apart by name, so the asserts read a
 * shown number as a list of sprite names. Setting the text updates the display at once; no test
 * here runs a frame. The UiHost collects the warnings that some tests look for.
 */
using System.Numerics;
using Trellis.Engine;
using Trellis.Engine.UI;
using Vaq.UI;
using Xunit;

namespace Trellis.Tests.UI;

public sealed class BitmapNumberTests : IDisposable
{
    private readonly UiHost _ui = new();
    private static readonly Texture Sheet = new(200, 100) { Name = "digits" };

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// The last number turns pixels into world units: a sprite 30 wide measures 0.3, which the
    /// ImageNum positions depend on.
    /// </summary>
    private static Sprite S(string name, float w = 20, float h = 30) => new(Sheet, new Rect(0, 0, w, h), new Vector2(0.5f, 0.5f), 100, name);

    private FontNum MakeFontNum(float interval = 0)
    {
        var rt = _ui.Add("Score", default, new(300, 60));
        var f = rt.SceneObject.AddComponent<FontNum>();
        f.interval = interval;
        // The array index is the digit, so a test can resize digit 1 by replacing sprites[1].
        f.sprites = Enumerable.Range(0, 10).Select(d => S("d" + d)).ToArray();
        f.add_sprite = S("add");
        return f;
    }

    /// <summary>
    /// Child order is reading order. Parked images sit under font_cache and so are not direct
    /// children, and the name prefix keeps any other child out.
    /// </summary>
    private static List<string> Shown(FontNum f) => f.Transform.Children
        .Where(c => c.SceneObject.ActiveSelf && c.SceneObject.Name.StartsWith("font_num_"))
        .Select(c => c.SceneObject.GetComponent<Image>()!.Sprite!.Name).ToList();

    [Fact]
    public void FontNum_reuses_character_images_by_position_and_parks_the_rest()
    {
        var f = MakeFontNum();
        f.SetString("12+3");
        Assert.Equal(["d1", "d2", "add", "d3"], Shown(f));
        var first = f.Transform.Children.First(c => c.SceneObject.Name == "font_num_0");

        f.SetString("7");
        Assert.Equal(["d7"], Shown(f));
        Assert.Same(first, f.Transform.Children.First(c => c.SceneObject.Name == "font_num_0"));
        var cache = f.Transform.Find("font_cache")!;
        // "12+3" made four images and "7" needs one, so three are parked.
        Assert.Equal(3, cache.ChildCount);
        Assert.All(cache.Children, c => Assert.False(c.SceneObject.ActiveSelf));

        // Lower-case letters and characters without a sprite are skipped, not drawn as gaps.
        f.SetString("a1 ");
        Assert.Equal(["d1"], Shown(f));
        // GetString returns the text as it was set, including the characters that were not drawn.
        Assert.Equal("a1 ", f.GetString());
        Assert.False(f.GetComponent<HorizontalLayout>()!.Enabled);
    }

    [Fact]
    public void FontNum_AutoSize_adds_widths_gaps_and_takes_the_tallest()
    {
        var f = MakeFontNum(interval: 5);
        f.sprites[1] = S("w20", 20, 40);
        f.sprites[2] = S("w30", 30, 50);
        f.SetString("121");
        f.AutoSize();
        // Width is 20 + 30 + 20 plus two gaps of 5, which is 80; height is the larger of 40 and
        // 50.
        Assert.Equal(new Vector2(80, 50), f.RectTransform().Rect.Size);
        // The row was laid out once: centres 10 + 5 + 15 and 15 + 5 + 10 apart.
        var xs = f.Transform.Children.Where(c => c.SceneObject.ActiveSelf).Select(c => ((RectTransform)c).AnchoredPosition.X).ToList();
        Assert.Equal([30f, 30f], xs.Zip(xs.Skip(1), (a, b) => b - a));
    }

    /// <summary>
    /// Each quad is 29 wide and the gap 3, so "12" spans 29 + 3 + 29 = 61. Left starts at 0, Right
    /// at -61, and Center at -30, half of 61 cut to a whole number.
    /// </summary>
    [Theory]
    [InlineData(FontNumEx.HorizontalAlignType.Left, 0)]
    [InlineData(FontNumEx.HorizontalAlignType.Center, -30)]
    [InlineData(FontNumEx.HorizontalAlignType.Right, -61)]
    public void FontNumEx_builds_one_quad_per_character_from_the_strip(FontNumEx.HorizontalAlignType align, float firstX)
    {
        var obj = new SceneObject("Damage");
        var filter = obj.AddComponent<MeshFilter>();
        var f = obj.AddComponent<FontNumEx>();
        f.indexKey = ["0", "1", "2", "3", "4", "5", "6", "7", "8", "9"];
        f.interval = 3;
        f.height = 31;
        f.HAlignType = align;
        f.Text = "12";

        var mesh = filter.Mesh!;
        // The corners of a quad run top-left, bottom-left, top-right, bottom-right. The height of
        // 31 is split into 16 above the origin and 15 below it.
        Assert.Equal(new Vector3(firstX, 16, 0), mesh.Vertices[0]);
        Assert.Equal(new Vector3(firstX, -15, 0), mesh.Vertices[1]);
        Assert.Equal(new Vector3(firstX + 29, 16, 0), mesh.Vertices[2]);
        Assert.Equal(firstX + 32, mesh.Vertices[4].X);
        Assert.Equal([0, 3, 1, 0, 2, 3, 4, 7, 5, 4, 6, 7], mesh.Triangles);
        // Ten keys make cells 0.1 wide, so "1" covers 0.1 to 0.2 and "2" covers 0.2 to 0.3. The V
        // coordinate is 0 at the top.
        Assert.Equal(new Vector2(0.1f, 0), mesh.Uv[0]);
        Assert.Equal(new Vector2(0.3f, 1), mesh.Uv[7]);

        // A character outside the strip is a gap, not some wrapped-around cell.
        f.Text = "1x";
        // The gap keeps its four vertices, all at one point, so character n still starts at vertex
        // 4n.
        Assert.Equal(filter.Mesh!.Vertices[4], filter.Mesh.Vertices[7]);
    }

    [Fact]
    public void ImageNum_centres_the_atlas_sprites_of_the_digits()
    {
        var atlas = new SpriteAtlas(Sheet, "nums");
        atlas.Add(S("P3", 30));
        atlas.Add(S("P0", 20));
        atlas.Add(S("P5", 10));
        var obj = new SceneObject("Gold");
        var n = obj.AddComponent<ImageNum>();
        n.atlas = atlas;
        n.space = 0.1f;

        n.SetValue("P", 305);
        var shown = obj.Transform.Children.Where(c => c.SceneObject.ActiveSelf).Select(c => c.SceneObject.GetComponent<SpriteRenderer>()!).ToList();
        Assert.Equal(5, obj.Transform.ChildCount);
        Assert.Equal(["P3", "P0", "P5"], shown.Select(r => r.Sprite!.Name));
        // The widths 0.3, 0.2 and 0.1 add up to 0.6, so the row begins at -0.3 and the first
        // centre is at -0.15. The next ones follow at 0.15 + 0.1 + 0.1 = 0.35 and 0.1 + 0.1 + 0.05
        // = 0.25.
        Assert.Equal([-0.15f, 0.2f, 0.45f], shown.Select(r => MathF.Round(r.Transform.LocalPosition.X, 3)));
        Assert.All(shown, r => Assert.Equal(("world", 100), (r.SortingLayerName, r.SortingOrder)));

        n.SetValue("P", -3);
        // The minus sign has no sprite in the atlas: its renderer stays active and a warning names
        // the sprite looked for.
        Assert.Equal(2, obj.Transform.Children.Count(c => c.SceneObject.ActiveSelf));
        Assert.Contains(_ui.Warnings, w => w.Contains("'P-'"));
    }

    /// <summary>
    /// Division cuts towards zero and does not round: 99999999 gives 9999万 and -25000 gives -2万.
    /// The unit is chosen by magnitude, so -9999 stays as it is.
    /// </summary>
    [Theory]
    [InlineData(0L, "0")]
    [InlineData(9999L, "9999")]
    [InlineData(10000L, "1万")]
    [InlineData(99999999L, "9999万")]
    [InlineData(100000000L, "1亿")]
    [InlineData(123456789L, "1亿")]
    [InlineData(-9999L, "-9999")]
    [InlineData(-25000L, "-2万")]
    [InlineData(-100000000L, "-1亿")]
    [InlineData(1234567890123L, "12345亿")]
    public void Large_values_are_shortened_with_units(long value, string expected)
    {
        Assert.Equal(expected, ScientificFormat.Format(value, 100000000, 10000, "亿", "万"));

        var rt = _ui.Add("Value", default, new(200, 40));
        var text = rt.SceneObject.AddComponent<Text>();
        rt.SceneObject.AddComponent<Button>();
        var f = rt.SceneObject.AddComponent<ScientificFormatText>();
        f.text = value.ToString();
        Assert.Equal(expected, text.text);
        // The component hands back the full value; only the Text beside it shows the short form.
        Assert.Equal(value.ToString(), f.text);

        var row = MakeFontNum();
        row.sub_sprite = S("sub");
        row.parenthesis_l = S("yi");
        row.parenthesis_r = S("wan");
        row.SceneObject.AddComponent<ScientificFormatFontNum>().SetString(value);
        // FontNum has no characters for the units, so the wrapper writes "(" for 亿 and ")" for 万,
        // and the parenthesis slots hold the unit sprites: 10000 becomes "1)".
        Assert.Equal(expected.Replace("亿", "(").Replace("万", ")"), row.GetString());
    }

    [Fact]
    public void A_value_that_is_not_a_whole_number_is_shown_as_it_is_with_a_warning()
    {
        var rt = _ui.Add("Value", default, new(200, 40));
        var text = rt.SceneObject.AddComponent<Text>();
        var f = rt.SceneObject.AddComponent<ScientificFormatText>();
        f.text = "12.5k";
        Assert.Equal("12.5k", text.text);
        Assert.Contains("'12.5k'", Assert.Single(_ui.Warnings));
    }
}

/// <summary>
/// Gives a component's transform as a RectTransform; the cast throws if the object has a plain
/// Transform.
/// </summary>
internal static class FontNumTestExtensions
{
    public static RectTransform RectTransform(this Component c) => (RectTransform)c.Transform;
}
