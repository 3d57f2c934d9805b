using System.Reflection;
using Trellis.Engine;
using Xunit;

namespace Trellis.Tests.Launcher;

public class LanguageTextTests
{
    public static IEnumerable<object[]> Texts() =>
        typeof(Language_config).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Select(f => new object[] { f.Name, (string)f.GetValue(null)! })
            .Concat(typeof(LauncherMessages).GetFields(BindingFlags.Public | BindingFlags.Static).Select(f => new object[] { f.Name, (string)f.GetValue(null)! }));

    [Theory]
    [MemberData(nameof(Texts))]
    public void Every_launcher_text_has_its_glyphs_in_the_shipped_font(string name, string text)
    {
        // The subset alone, as on a machine without system fonts.
        var font = Font.LoadSubsetOnly();
        var missing = text.EnumerateRunes().Where(r => !char.IsWhiteSpace((char)Math.Min(r.Value, 0xFFFF)) && !font.HasCharacter(r.Value)).Select(r => r.ToString()).ToList();
        Assert.True(missing.Count == 0, $"{name}: no glyph for {string.Join(" ", missing)}");
    }

    [Fact]
    public void The_table_has_its_29_texts_in_order()
    {
        var names = typeof(Language_config).GetFields(BindingFlags.Public | BindingFlags.Static).Select(f => f.Name).ToList();
        Assert.Equal(29, names.Count);
        Assert.Equal("titleTextNetworkError", names[0]);
        Assert.Equal("tip", names[^1]);
        Assert.Equal(Language_config.tipTextServerList, Language_config.tipTextRetryGetOnlineParam);
        Assert.Equal("有新版本需要更新\n本次更新大小为1.50mb\n建议使用WIFI网络", string.Format(Language_config.contentTextUpdatePackageEX, "1.50mb"));
    }
}
