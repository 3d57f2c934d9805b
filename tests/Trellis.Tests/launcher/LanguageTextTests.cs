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

    // Copied from the message table, one row per text in declaration order.
    public static TheoryData<string, string> Table() => new()
    {
        { "titleTextNetworkError", "网络错误" },
        { "contentTextNetworkError", "请检查网络设置" },
        { "titleTextHttpError", "请求错误" },
        { "contentTextHttpError", "请求错误，请重试" },
        { "titleTextUpdatePackage", "版本更新" },
        { "contentTextUpdatePackage", "有新版本需要更新，本次更新大小为" },
        { "contentTextUpdatePackageEX", "有新版本需要更新\n本次更新大小为{0:G}\n建议使用WIFI网络" },
        { "contentTextUpdatePackageMB", "建议使用WIFI网络" },
        { "contentTextDiscardPackage", "该版本包已经废弃，不再使用。" },
        { "tipTextNull", "" },
        { "tipTextOnlineParam", "正在请求线上参数" },
        { "tipTextUnzipAb", "正在解压资源(此过程不消耗任何流量)" },
        { "tipTextCopy", "正在拷贝资源(此过程不消耗任何流量)" },
        { "tipTextMd5File", "正在请求资源验证文件" },
        { "tipTextCheckMd5", "正在检测资源更新" },
        { "tipTextUpdateAb", "正在为您下载资源包" },
        { "tipTextCheckLua", "正在检测代码更新" },
        { "tipTextUpdateLua", "正在更新代码" },
        { "tipTextUnzipLua", "正在解压代码" },
        { "tipTextServerList", "正在获取服务器列表" },
        { "tipTextRetryGetOnlineParam", "正在获取服务器列表" },
        { "tipTextUpdateAPK", "正在为您下载安装包" },
        { "tipiosdownapk", "苹果自行前往AppStore下载!!" },
        { "tipinstallapk", " 下载成功,是否开始安装?" },
        { "speedinfo", "本次下载 {0:G},速度 {1:G} 剩余时间 {2:G}分{3:G}秒" },
        { "down_err", "下载错误" },
        { "btngo", "确定" },
        { "btnno", "取消" },
        { "tip", "提示" },
    };

    [Fact]
    public void The_table_has_its_29_names_in_declaration_order()
    {
        var names = typeof(Language_config).GetFields(BindingFlags.Public | BindingFlags.Static).Select(f => f.Name);
        Assert.Equal(Table().Select(r => (string)r[0]), names);
    }

    [Theory]
    [MemberData(nameof(Table))]
    public void Each_text_is_written_letter_for_letter(string name, string text)
    {
        var field = typeof(Language_config).GetField(name, BindingFlags.Public | BindingFlags.Static);
        Assert.NotNull(field);
        Assert.Equal(text, (string?)field.GetValue(null));
    }
}
