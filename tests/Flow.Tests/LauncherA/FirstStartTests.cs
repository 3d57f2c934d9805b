using Trellis.Engine;
using Trellis.Tools;
using Xunit;

namespace Flow.Tests.LauncherA;

public class FirstStartTests
{
    private static readonly ContentRelease Release = PackageWriter.SmallRelease("5", "11", "21", "3");

    [Theory]
    [InlineData(RuntimePlatform.LinuxDesktop)]
    [InlineData(RuntimePlatform.Android)]
    public void First_start_unpacks_the_package_and_reaches_main(RuntimePlatform platform)
    {
        using var run = new LauncherRun(platform);
        run.WritePackage(Release);
        run.Announce(Release);
        run.Start();
        run.RunUntil(() => run.InMain, "the main scene");

        Assert.Equal("isUnzip", Preferences.GetString("local_ab_isUnzip"));
        Assert.Equal(ArchiveWriter.Md5Hex(Release.Bundles["ui/login"]), Preferences.GetString("ui/login"));
        Assert.Equal("1", Preferences.GetString("is_check_conf"));
        Assert.Equal("1", Preferences.GetString("is_check_src"));
        Assert.Equal("ui_conf", Preferences.GetString("ui_conf_isUnzip"));
        Assert.Equal("11", Preferences.GetString("11_isUnzip"));
        Assert.Equal("21", Preferences.GetString("21_isUnzip"));
        Assert.Equal("5", Preferences.GetString("local_ver"));
        Assert.True(File.Exists(run.Persistent("ver_data/ab/ui/login")));
        Assert.True(File.Exists(run.Persistent("lua/config/ui_conf.lua")));
        Assert.True(File.Exists(run.Persistent("lua/fwk/kqfwk.lua")));
        Assert.True(File.Exists(run.Persistent("lua/game/main.lua")));
        Assert.False(Directory.Exists(run.Persistent("conf_lua_zip")));
        Assert.False(Directory.Exists(run.Persistent("src_lua_zip")));
        Assert.Contains("获取在线参数的AB版本号为:5", run.Lines);
        Assert.Contains("解压配置完成开始check_big_package", run.Lines);
        Assert.Equal(platform == RuntimePlatform.Android, run.Lines.Any(l => l.StartsWith("添加__conf__", StringComparison.Ordinal)));
    }
}
