using System.Numerics;
using Xunit;

namespace Trellis.Engine.Tests.UI;

public sealed class TextGeneratorTests
{
    private static readonly Font Subset = Font.LoadSubsetOnly();

    private static TextGenerationSettings Settings(float width = 0, float height = 0, TextAnchor alignment = TextAnchor.UpperLeft) => new()
    {
        Font = Subset,
        FontSize = 20,
        GenerationExtents = new Vector2(width, height),
        Pivot = Vector2.Zero,
        Alignment = alignment,
        HorizontalOverflow = width > 0 ? HorizontalWrapMode.Wrap : HorizontalWrapMode.Overflow,
        VerticalOverflow = VerticalWrapMode.Overflow,
    };

    private static bool IsEmpty(List<UIVertex> v, int quad) =>
        v[quad * 4].Position == v[quad * 4 + 1].Position && v[quad * 4 + 1].Position == v[quad * 4 + 2].Position && v[quad * 4 + 2].Position == v[quad * 4 + 3].Position;

    [Theory]
    [InlineData("AB 中文", "")]
    [InlineData("a<color=#FF0000FF>红</color>b", "")]
    [InlineData("<b>粗</b><size=30>大</size>", "")]
    [InlineData("x<quad size=30 width=2 />y", "")]
    [InlineData("line\nnext", "")]
    public void One_quad_of_four_vertices_per_character_markup_included(string text, string _)
    {
        var gen = new TextGenerator();
        Assert.True(gen.Populate(text, Settings()));
        Assert.Equal(text.Length * 4, gen.Verts.Count);
        Assert.Equal(text.Length, gen.CharacterCount);
        for (var q = 0; q < text.Length; q++)
        {
            if (IsEmpty(gen.Verts, q)) continue;
            var (tl, tr, br, bl) = (gen.Verts[q * 4].Position, gen.Verts[q * 4 + 1].Position, gen.Verts[q * 4 + 2].Position, gen.Verts[q * 4 + 3].Position);
            // Corners run top-left, top-right, bottom-right, bottom-left (y up).
            Assert.True(tl.X < tr.X && bl.X < br.X && tl.Y > bl.Y && tr.Y > br.Y, $"quad {q} ('{text[q]}') is not in corner order");
        }
    }

    [Fact]
    public void Markup_characters_are_empty_quads_and_colour_tags_colour_their_text()
    {
        const string text = "a<color=#FF000080>b</color>c";
        var gen = new TextGenerator();
        gen.Populate(text, Settings());
        var b = text.IndexOf('b');
        for (var i = 1; i < b; i++) Assert.True(IsEmpty(gen.Verts, i), $"tag character {i} drew something");
        Assert.Equal(Color.FromBytes(255, 0, 0, 128), gen.Verts[b * 4].Color);
        Assert.Equal(Color.White, gen.Verts[0].Color);
        Assert.Equal(Color.White, gen.Verts[(text.Length - 1) * 4].Color);
        // Without rich text the tag is ordinary, visible text.
        gen.Populate(text, Settings() with { RichText = false });
        Assert.False(IsEmpty(gen.Verts, 2));
    }

    [Fact]
    public void A_quad_tag_box_is_the_quad_of_its_opening_bracket()
    {
        const string text = "x<quad size=30 width=2 />y";
        var gen = new TextGenerator();
        gen.Populate(text, Settings());
        var v = gen.Verts;
        var box = (v[4].Position, v[5].Position, v[6].Position, v[7].Position);
        Assert.Equal(60, box.Item2.X - box.Item1.X, 3);
        Assert.Equal(30, box.Item1.Y - box.Item4.Y, 3);
        Assert.Equal(box.Item4.Y, gen.Characters[1].BaselineY, 3);
        for (var i = 2; i < text.Length - 1; i++) Assert.True(IsEmpty(v, i));
        // The next character starts after the box.
        Assert.True(v[(text.Length - 1) * 4].Position.X >= box.Item2.X - 1);
    }

    [Fact]
    public void Wrapping_breaks_at_spaces_and_between_chinese_characters_but_not_before_closing_punctuation()
    {
        var gen = new TextGenerator();
        var one = Subset.Advance('中', 20);
        gen.Populate("aaa bbb", Settings(width: Subset.Advance('a', 20) * 5));
        Assert.Equal([0, 4], gen.Lines.Select(l => l.StartCharIndex));

        gen.Populate("中文中文", Settings(width: one * 2.5f));
        Assert.Equal([0, 2], gen.Lines.Select(l => l.StartCharIndex));

        // "，" may not start a line, so "文" goes down with it.
        gen.Populate("中文，中", Settings(width: one * 2.5f));
        Assert.Equal([0, 1, 3], gen.Lines.Select(l => l.StartCharIndex));

        gen.Populate("a\n\nb", Settings(width: 500));
        Assert.Equal(3, gen.Lines.Count);
        Assert.True(gen.Lines[0].TopY > gen.Lines[1].TopY && gen.Lines[1].TopY > gen.Lines[2].TopY);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0, 1)]
    [InlineData(TextAnchor.MiddleCenter, 0.5f, 0.5f)]
    [InlineData(TextAnchor.LowerRight, 1, 0)]
    [InlineData(TextAnchor.UpperRight, 1, 1)]
    [InlineData(TextAnchor.LowerLeft, 0, 0)]
    public void Alignment_places_the_block_in_its_rectangle(TextAnchor anchor, float fx, float fy)
    {
        const float w = 400, h = 300;
        var gen = new TextGenerator();
        gen.Populate("中文", Settings(w, h, anchor));
        var line = gen.Lines.Single();
        var left = gen.Characters[0].CursorX;
        var free = w - line.Width;
        Assert.Equal(free * fx, left, 2);
        var bottom = line.TopY - line.Height;
        Assert.Equal((h - line.Height) * fy, bottom, 2);
        Assert.Equal(gen.GetPreferredWidth("中文", Settings()), line.Width, 3);
    }

    [Fact]
    public void Truncation_drops_lines_below_the_rectangle_but_keeps_their_quads()
    {
        var gen = new TextGenerator();
        var lineHeight = Subset.LineHeight(20);
        gen.Populate("a\nb\nc", Settings(200, lineHeight * 2.5f) with { VerticalOverflow = VerticalWrapMode.Truncate });
        Assert.Equal(2, gen.Lines.Count);
        Assert.Equal(20, gen.Verts.Count);
        Assert.True(IsEmpty(gen.Verts, 4));
        Assert.Equal(lineHeight * 3, gen.GetPreferredHeight("a\nb\nc", Settings(200)), 2);
    }

    [Fact]
    public void The_subset_covers_the_launcher_texts_and_a_missing_glyph_is_a_visible_box()
    {
        foreach (var text in new[] { "请求错误，请重试", "正在解压资源(此过程不消耗任何流量)", "本次下载 {0:G},速度 {1:G} 剩余时间 {2:G}分{3:G}秒", "苹果自行前往AppStore下载!!", " 下载成功,是否开始安装?" })
            foreach (var c in text) Assert.True(Subset.HasCharacter(c), $"the shipped font lacks '{c}' of \"{text}\"");

        var missing = Subset.GetGlyph(0x10FFFD, 20);
        Assert.True(missing.Missing);
        Assert.False(missing.IsEmpty);
        var gen = new TextGenerator();
        gen.Populate("\U0010FFFD", Settings());
        Assert.False(IsEmpty(gen.Verts, 0));
    }
}
