using Trellis.Engine;
using Xunit;

namespace Trellis.Tests.Launcher;

public class LauncherToolTests
{
    [Theory]
    [InlineData(1_572_864L, "1.50mb")]
    [InlineData(1536L, "1.50kb")]
    [InlineData(500L, "500.00b")]
    [InlineData(0L, "0.00b")]
    [InlineData(1_048_575L, "1024.00kb")]
    [InlineData(1023L, "1023.00b")]
    [InlineData(1024L, "1.00kb")]
    [InlineData(-5L, "-5b")]
    [InlineData(5_368_709_120L, "5120.00mb")]
    public void Number_format_writes_two_decimals_with_a_point_whatever_the_culture(long bytes, string text)
    {
        var culture = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
            Assert.Equal(text, LauncherTool.number_format(bytes));
        }
        finally { System.Globalization.CultureInfo.CurrentCulture = culture; }
    }

    [Theory]
    [InlineData(RuntimePlatform.Android, "android")]
    [InlineData(RuntimePlatform.IOS, "ios")]
    [InlineData(RuntimePlatform.LinuxDesktop, "android")]
    [InlineData(RuntimePlatform.WindowsDesktop, "android")]
    public void Platform_folder_of_content_paths(RuntimePlatform platform, string folder)
    {
        var before = App.Platform;
        try
        {
            App.Platform = platform;
            Assert.Equal(folder, LauncherTool.getOSSPlatformString());
        }
        finally { App.Platform = before; }
    }

    [Fact]
    public void The_online_request_body_is_written_exactly_so()
    {
        Assert.Equal("{\"cmd\":\"101\", \"name\":\"set_a\"}", Launcher_param.RequestBody("set_a"));
        Assert.Equal("{\"cmd\":\"101\", \"name\":\"a\\u0022b\"}", Launcher_param.RequestBody("a\"b"));
    }

    [Theory]
    [InlineData("{\"data\": {\"ver\": 7, \"apk_ver\": \"12\"}}", true, "7")]
    [InlineData("{\"data\": [1]}", false, "")]
    [InlineData("{\"other\": 1}", false, "")]
    [InlineData("[1, 2]", false, "")]
    public void SetOnlineParam_takes_the_data_object_or_calls_the_fail_action(string body, bool usable, string ver)
    {
        Launcher_param.onlineParamDic = null;
        var failed = false;
        Launcher_param.SetOnlineParam(body, () => failed = true);
        Assert.Equal(body, Launcher_param.online_param);
        Assert.Equal(!usable, failed);
        Assert.Equal(ver, Launcher_param.GetText("ver"));
        Launcher_param.onlineParamDic = null;
    }

    [Theory]
    [InlineData("\n\n  {\"apk_ver\": 12, \"server_URL\": \"http://h/p\", \"fwk_ver\": \"5\", \"apk_ver\": 13}  \n\n", null)]
    [InlineData(null, "读取Param_config.json失败")]
    [InlineData("[1, 2]", "Param_config.json格式错误")]
    [InlineData("{not json", "Param_config.json格式错误")]
    public void Package_configuration_is_read_trimmed_as_text_or_stops_with_the_error_on_screen(string? file, string? error)
    {
        var root = Path.Combine(Path.GetTempPath(), "trellis-cfg-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        using var host = new EngineHost();
        try
        {
            App.Configure(Path.Combine(root, "pkg"), Path.Combine(root, "data"));
            Directory.CreateDirectory(App.PackageFolder);
            if (file != null) File.WriteAllText(Path.Combine(App.PackageFolder, "Param_config.json"), file);
            var obj = new SceneObject("L");
            var ui = obj.AddComponent<LauncherUI>();
            var launcher = obj.AddComponent<global::Launcher>();
            launcher.launcherUI = ui;
            LauncherTool.launcher = launcher;
            LauncherTool.Init();
            Param_config.apk_ver = "";
            var called = false;
            launcher.StartTask(LauncherTool.loadLocalData(() => called = true));
            var watch = System.Diagnostics.Stopwatch.StartNew();
            while (!called && LauncherTool.loadError == "" && watch.Elapsed.TotalSeconds < 5)
            {
                host.Tick(0.05f);
                Thread.Sleep(1);
            }
            if (error == null)
            {
                Assert.True(called);
                Assert.Equal(file!.Trim(), Param_config.Param_config_json);
                Assert.Equal("13", Param_config.apk_ver);
                Assert.Equal("http://h/p", LauncherTool.onlineParamUrl);
                Assert.Equal("http://h/p", Param_config.server_URL);
                Assert.Equal("5", LauncherJson.Text(LauncherTool.localParam, "fwk_ver"));
                return;
            }
            for (var i = 0; i < 5; i++) host.Tick(0.05f);
            Assert.False(called);
            Assert.StartsWith(error, LauncherTool.loadError);
            Assert.StartsWith(error, ui.Tip);
        }
        finally
        {
            LauncherTool.launcher = null;
            LauncherTool.loadError = "";
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void Local_paths_are_plain_concatenations_under_the_persistent_folder()
    {
        LauncherTool.Init();
        var p = App.PersistentFolder;
        Assert.Equal(App.PackageFolder, LauncherTool.src);
        Assert.Equal(
            [p + "/ver_data", p + "/ver_data/ab", p + "/ver_data/zip_ab", p + "/lua_zip", p + "/conf_lua_zip", p + "/src_lua_zip", p + "/lua", p + "/package"],
            [LauncherTool.dst, LauncherTool.dst_ab, LauncherTool.dst_ab_zip, LauncherTool.dst_lua_zip, LauncherTool.dst_conf_lua_zip, LauncherTool.dst_src_lua_zip, LauncherTool.dst_lua, LauncherTool.dst_package]);
    }
}
