using Trellis.Engine;
using Trellis.Tools;
using Xunit;

namespace Flow.Tests.LauncherA;

public class OnlineParamAndDiscardTests
{
    private static readonly ContentRelease Release = PackageWriter.SmallRelease("5", "11", "21", "3");

    [Theory]
    [InlineData(1, "1", true)]
    [InlineData(1, "2", false)]
    [InlineData(0, "2", true)]
    public void Discard_check_stops_only_a_discarded_other_version(int isDiscard, string onlineApk, bool reachesMain)
    {
        using var run = new LauncherRun();
        run.WritePackage(Release, apkVer: "1");
        run.Announce(Release, r => r with { IsDiscard = isDiscard, ApkVer = onlineApk });
        Preferences.SetString("local_ver", "4");
        run.Start();
        if (reachesMain)
        {
            run.RunUntil(() => run.InMain, "the main scene");
            Assert.Equal("5", Preferences.GetString("local_ver"));
            return;
        }
        Assert.Equal("该版本包已经废弃，不再使用。", run.WaitForDialog());
        for (var i = 0; i < 20; i++) run.Frame();
        Assert.False(run.InMain);
        Assert.False(Preferences.HasKey("local_ab_isUnzip"));
        // "local_ver" changes only when the game is entered.
        Assert.Equal("4", Preferences.GetString("local_ver"));
    }

    [Theory]
    [InlineData(RuntimePlatform.LinuxDesktop, "0", "download")]
    [InlineData(RuntimePlatform.Android, "0", "download")]
    [InlineData(RuntimePlatform.IOS, "0", "open")]
    [InlineData(RuntimePlatform.LinuxDesktop, "1", "open")]
    public void Update_package_downloads_the_installer_or_opens_the_address(RuntimePlatform platform, string downType, string expected)
    {
        using var run = new LauncherRun(platform);
        run.WritePackage(Release, apkVer: "1");
        PackageWriter.WriteInstaller(run.ServerRoot, "2", "new installer"u8.ToArray());
        run.Announce(Release, r => r with { IsDiscard = 1, ApkVer = "2", ApkDownType = downType, UpdateUrl = "https://example.invalid/store" });
        run.Start();
        run.WaitForDialog();
        run.Confirm();
        if (expected == "open")
        {
            Assert.Equal(["https://example.invalid/store"], App.OpenedUrls);
            Assert.True(run.Host!.QuitRequested);
            return;
        }
        Assert.Equal("2 下载成功,是否开始安装?", run.WaitForDialog());
        Assert.Equal("new installer", File.ReadAllText(run.Persistent("apk/2")));
        run.Confirm();
        var installs = run.Activity.Calls.Where(c => c.Method == "InstallApk").ToList();
        if (platform == RuntimePlatform.Android) Assert.Equal([LauncherApk.Folder + "/2"], installs.Select(c => (string)c.Args[0]!));
        else Assert.Empty(installs);
        Assert.Empty(App.OpenedUrls);
    }

    public enum Answer { NoConnection, NotFound, NotJson, DataNotObject }

    [Theory]
    [InlineData(Answer.NoConnection, "请检查网络设置")]
    [InlineData(Answer.NotFound, "请求错误，请重试")]
    [InlineData(Answer.NotJson, "正在获取服务器列表")]
    [InlineData(Answer.DataNotObject, "请求错误，请重试")]
    public void A_bad_online_answer_asks_to_retry_and_the_retry_goes_on(Answer answer, string dialog)
    {
        using var run = new LauncherRun();
        using var plain = answer switch
        {
            Answer.NotJson => new PlainHttpServer(200, "<html>maintenance</html>"),
            Answer.DataNotObject => new PlainHttpServer(200, "{\"data\": [1, 2]}"),
            _ => null,
        };
        var url = answer switch
        {
            Answer.NoConnection => "http://127.0.0.1:1/param",
            _ => plain?.Url ?? run.ParamUrl,
        };
        run.WritePackage(Release, serverUrl: url);
        if (answer != Answer.NotFound) run.Announce(Release);
        run.Start();
        Assert.Equal(dialog, run.WaitForDialog());
        Assert.Equal("正在请求线上参数", run.UI.Tip);
        Assert.False(run.InMain);
        if (answer == Answer.NoConnection) Assert.Contains("no network", run.Lines);
        if (answer == Answer.NotFound) Assert.Contains("http error", run.Lines);

        // The retry repeats the whole request; once the service answers, the chain goes on.
        if (answer == Answer.NotFound)
        {
            run.Announce(Release);
            run.Confirm();
            run.RunUntil(() => run.InMain, "the main scene after the retry");
            Assert.Equal(2, run.Server.Requests.Count(r => r.Method == "POST" && r.Path == "/param"));
        }
        else
        {
            run.Confirm();
            Assert.Equal(dialog, run.WaitForDialog());
            if (plain != null) Assert.Equal(2, plain.Requests);
        }
    }
}
