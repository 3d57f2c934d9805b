/*
 * Checks how EmojiText turns bracketed tags into markup, placeholder entries and links, and how it
 * reads its emoji table. The rewrite tests assign text to a component from Make and read the
 * output string, dictionary and link list, while the table tests call the static members directly.
 * Warnings gathered by the UiHost show which tags or table lines were not accepted.
 */
using Trellis.Engine;
using Trellis.Engine.UI;
using Xunit;

namespace Trellis.Tests.UI;

public sealed class EmojiTextRewriteTests : IDisposable
{
    private readonly UiHost _ui = new();

    public void Dispose() => _ui.Dispose();

    private EmojiText Make(int fontSize)
    {
        var t = _ui.Add("Chat", default, new(400, 100)).SceneObject.AddComponent<EmojiText>();
        t.FontSize = fontSize;
        return t;
    }

    private static string Hex(Color c)
    {
        // ToRgba32 holds red in the lowest byte, so the bytes are printed from low to high; alpha
        // is dropped.
        var v = c.ToRgba32();
        return $"{v & 0xFF:X2}{v >> 8 & 0xFF:X2}{v >> 16 & 0xFF:X2}";
    }

    // Placeholders as key:E (emoji) or key:T<picture number>; links as url:start-end:up/down.
    [Theory]
    [InlineData(30, "abc[smile]d", "abc<quad size=30 width=1.00 />d", "3:E", "")]
    [InlineData(24, "[smile]", "<quad size=24 width=1.00 />", "0:E", "")]
    [InlineData(24, "[smile|40]", "<quad size=40 width=1.00 />", "0:E", "")]
    [InlineData(30, "[0x02|90|30=pic]a[0x02=p2]", "<quad size=30 width=3.00 />a<quad size=30 width=1.00 />", "0:T0,28:T1", "")]
    [InlineData(30, "[smile#shop]", "<quad size=30 width=1.00 />", "0:E", "shop:0-3:FFFFFF/FFFFFF")]
    [InlineData(30, "[0x01#item=Sword]", "<color=#FFFFFFFF>Sword</color>", "", "item:68-87:FFFFFF/FFFFFF")]
    [InlineData(30, "[0x01#abcdef12=x]", "<color=#FFFFFFFF>x</color>", "", "abcdef12:68-71:FFFFFF/FFFFFF")]
    [InlineData(30, "[0x01#ff0000#00ff00#a=x][0x01#b=y]", "<color=#ff0000>x</color><color=#FFFFFFFF>y</color>", "",
        "a:60-63:FF0000/00FF00|b:164-167:FFFFFF/FFFFFF")]
    // Tags that do not qualify stay as they are.
    [InlineData(30, "[0x01#ff0000=hi]", "[0x01#ff0000=hi]", "", "")]
    [InlineData(30, "[0x01#abcdef=x]", "[0x01#abcdef=x]", "", "")]
    [InlineData(30, "[nope] [0x02|5] [0x01#go]", "[nope] [0x02|5] [0x01#go]", "", "")]
    [InlineData(30, "[smile|99999999999] [smile|0]", "[smile|99999999999] [smile|0]", "", "")]
    [InlineData(30, "[smile", "[smile", "", "")]
    public void Tags_become_markup_placeholders_and_links(int fontSize, string input, string output, string keys, string links)
    {
        var t = Make(fontSize);
        t.text = input;

        Assert.Equal(output, t.mOutputText);
        Assert.Equal(input, t.text);
        // Keys are character positions in the output, not the input: in the 0x02 case the first
        // quad takes 27 characters and "a" one more, so the second picture has key 28.
        Assert.Equal(keys, string.Join(",", t.mEmojiDict.Select(p =>
            $"{p.Key}:{(p.Value.Type == EmojiText.EmojiType.Emoji ? "E" : "T" + p.Value.TexInfo!.Index)}")));
        // Link ranges count four vertices per output character, markup included:
        // "<color=#FFFFFFFF>" is 17 characters, so Sword starts at 17 × 4 = 68 and its last letter
        // ends at 21 × 4 + 3 = 87.
        Assert.Equal(links, string.Join("|", t.mHrefList.Select(h => $"{h.Url}:{h.StartIndex}-{h.EndIndex}:{Hex(h.UpColor)}/{Hex(h.DownColor)}")));
    }

    [Fact]
    public void A_tag_that_stays_text_is_reported_once_per_text_not_per_rebuild()
    {
        var t = Make(30);
        t.text = "hi [nope] [0x01#go";
        for (var i = 0; i < 3; i++)
        {
            // Marking the vertices dirty rebuilds without assigning the text again, so a warning
            // tied to rebuilding would appear more than once.
            t.SetVerticesDirty();
            _ui.Frame();
        }
        var line = Assert.Single(_ui.Warnings);
        Assert.Contains("'nope'", line);
        Assert.Contains("[0x01#go", line);
        Assert.Equal("hi [nope] [0x01#go", t.mOutputText);
    }

    [Fact]
    public void A_huge_text_is_shown_as_it_is_with_one_log_line()
    {
        var t = Make(20);
        // A tag is 7 characters long, so this count passes the limit by 1 to 7 characters whatever
        // its value.
        var huge = string.Concat(Enumerable.Repeat("[smile]", EmojiText.MaxTaggedLength / 7 + 1));
        t.text = huge;
        Assert.Equal(huge, t.mOutputText);
        Assert.Empty(t.mEmojiDict);
        Assert.Contains("more than", Assert.Single(_ui.Warnings));
    }

    [Fact]
    public void Table_lines_that_do_not_fit_are_reported_and_skipped()
    {
        var table = EmojiText.ParseTable("name\tframe\tindex\nok\t1\t3\r\n\nshort\t1\nbad\tx\t4\nneg\t2\t-1\nok\t2\t9\nanim\t4\t10\textra\n", "test");

        Assert.Equal(["ok", "anim"], table.Keys);
        Assert.Equal((1, 3), (table["ok"].Frame, table["ok"].Index));
        Assert.Equal((4, 10), (table["anim"].Frame, table["anim"].Index));
        Assert.Equal(4, _ui.Warnings.Count());
        Assert.Contains(_ui.Warnings, w => w.Contains("line 4") && w.Contains("tabs"));
        Assert.Contains(_ui.Warnings, w => w.Contains("line 5") && w.Contains("'x'"));
    }

    [Fact]
    public void The_built_in_table_names_at_least_24_emoji_some_animated_within_the_atlas()
    {
        EmojiText.EnsureTable();
        var table = EmojiText.mSpriteDict!;
        Assert.True(table.Count >= 24);
        Assert.Contains(table.Values, e => e.Frame > 1);
        var material = EmojiText.SharedMaterial!;
        // An animation takes consecutive cells from Index, so its last cell must be in the atlas
        // too: 4 frames from index 10 end in cell 13.
        foreach (var e in table.Values)
            Assert.True(EmojiTextMaterial.TryCellUv(material, e.Index + e.Frame - 1, out _));
    }
}
