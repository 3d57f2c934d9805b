/*
 * Checks two text components: the string hash of TextEX against fixed numbers, and the line that
 * UnderLineText draws from repeated characters in a child object. The expected repeat count is
 * worked out here from measured widths, so it follows the font instead of being hard-coded.
 */
using Trellis.Engine;
using Trellis.Engine.UI;
using Xunit;

namespace Trellis.Tests.UI;

public sealed class TextHelperTests : IDisposable
{
    private readonly UiHost _ui = new();

    public void Dispose() => _ui.Dispose();

    // Expected values computed separately (a short Python transcription of the two-lane hash).
    [Theory]
    [InlineData("", 371857150)]
    [InlineData("abc", 1099313834)]
    [InlineData("a", 372029373)]
    [InlineData("hello world", 1118511802)]
    [InlineData("a\0bc", 372029373)]
    [InlineData("ab\0c", 1093630535)]
    [InlineData("价格😀", -1628553300)]
    [InlineData("Sword_of_Dawn_42", 381821273)]
    public void TextEX_hashes_utf16_code_units_up_to_the_first_zero(string text, int expected)
    {
        var t = _ui.Add("T", default, new(100, 30)).SceneObject.AddComponent<TextEX>();
        // The zero is tried at index 1 and at index 2, so both lanes must stop at it: "a\0bc"
        // hashes like "a". The emoji takes two UTF-16 units, so hashing by code point would give
        // another number.
        Assert.Equal(expected, t.GetHashCode(text));
    }

    [Theory]
    [InlineData(UnderLineType.Bottom, "A long line of text here", '_')]
    [InlineData(UnderLineType.Center, "A long line of text here", '-')]
    [InlineData(UnderLineType.Bottom, "i", '_')]
    public void UnderLineText_repeats_its_character_to_the_text_width(UnderLineType type, string value, char line)
    {
        var rt = _ui.Add("Label", default, new(10, 10));
        var text = rt.SceneObject.AddComponent<Text>();
        text.FontSize = 24;
        var u = rt.SceneObject.AddComponent<UnderLineText>();
        u.underLineType = type;
        u.SetText(value);
        // The second call must reuse the underline child; Assert.Single below fails if it adds
        // another.
        u.SetText(value);

        var underline = Assert.Single(rt.Children).SceneObject;
        Assert.Equal("Underline", underline.Name);
        var lineText = underline.GetComponent<Text>()!;
        Assert.False(lineText.RaycastTarget);
        Assert.Null(underline.GetComponent<UnderLineText>());
        var one = new TextGenerator().GetPreferredWidth(line.ToString(), lineText.GetGenerationSettings(default));
        // A text 50 wide with a character 12 wide gives 4.17, so 4 repeats. Ties round to even,
        // and text narrower than half a character still gets one.
        var n = Math.Max(1, (int)Math.Round(text.PreferredWidth / one, MidpointRounding.ToEven));
        Assert.Equal(new string(line, n), lineText.text);
        Assert.Equal(u.GetWidth(), rt.SizeDelta.X);
        Assert.Equal(72, rt.SizeDelta.Y);
        Assert.Equal(rt.Rect.Size, ((RectTransform)underline.Transform).Rect.Size);

        // A copy keeps one line.
        var copy = SceneObject.Instantiate(rt.SceneObject, _ui.Root);
        // The clone already carries an underline child, so SetText has to find that one rather
        // than rely on having created it.
        copy.GetComponent<UnderLineText>()!.SetText(value);
        Assert.Single(copy.Transform.Children);
    }
}
