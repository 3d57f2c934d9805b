using Trellis.ContentServer;
using Trellis.Engine;
using Trellis.Tools;
using Xunit;

namespace Flow.Tests.LauncherA;

public class MinimalAndWatchdogTests
{
    private static readonly ContentRelease Release = PackageWriter.SmallRelease("5", "11", "21", "3");

    [Theory]
    [InlineData(RuntimePlatform.LinuxDesktop, new string[0])]
    [InlineData(RuntimePlatform.LinuxDesktop, new[] { "config.zip" })]
    [InlineData(RuntimePlatform.Android, new string[0])]
    [InlineData(RuntimePlatform.Android, new[] { "config.zip" })]
    public void Minimal_launcher_extracts_the_four_archives_and_enters_the_game(RuntimePlatform platform, string[] leaveOut)
    {
        using var run = new LauncherRun(platform);
        PackageWriter.WriteMinimalPackage(run.Package, Release, leaveOut);
        // A stale file of an old framework must not survive the new archive.
        Directory.CreateDirectory(run.Persistent("lua/fwk"));
        File.WriteAllText(run.Persistent("lua/fwk/stale.lua"), "-- old");
        var host = new EngineHost();
        try
        {
            host.MainThread.BindToCurrentThread();
            host.Scenes.Register("minimal", () => new SceneObject("MyLauncher").AddComponent<MyLauncher>());
            host.Scenes.Register("main", () => new SceneObject("Main"));
            host.Scenes.Load("minimal");
            var watch = System.Diagnostics.Stopwatch.StartNew();
            while (host.Scenes.ActiveScene != "main" && watch.Elapsed.TotalSeconds < 10)
            {
                host.Tick(0.05f);
                Thread.Sleep(1);
            }
            Assert.Equal("main", host.Scenes.ActiveScene);
            Assert.Equal(["unzip progress 1", "unzip progress 2", "unzip progress 3", "unzip progress 4", "EnterGame"],
                run.Lines.Where(l => l.StartsWith("unzip progress ", StringComparison.Ordinal) || l == "EnterGame"));
            Assert.True(File.Exists(run.Persistent("lua/game/main.lua")));
            Assert.True(File.Exists(run.Persistent("lua/fwk/kqfwk.lua")));
            Assert.False(File.Exists(run.Persistent("lua/fwk/stale.lua")));
            Assert.Equal(leaveOut.Length == 0, File.Exists(run.Persistent("lua/config/ui_conf.lua")));
            Assert.True(File.Exists(run.Persistent("ver_data/ab/ui/login")));
            Assert.Empty(run.Server.Requests);
        }
        finally { host.Dispose(); }
    }

    [Fact]
    public void Minimal_launcher_does_not_enter_the_game_when_an_archive_fails()
    {
        using var run = new LauncherRun();
        PackageWriter.WriteMinimalPackage(run.Package, Release);
        PackageWriter.WriteDamagedArchive(run.Package, "fwk.zip");
        var host = new EngineHost();
        try
        {
            host.Scenes.Register("minimal", () => new SceneObject("MyLauncher").AddComponent<MyLauncher>());
            host.Scenes.Register("main", () => new SceneObject("Main"));
            host.Scenes.Load("minimal");
            for (var i = 0; i < 30; i++) host.Tick(0.05f);
            Assert.NotEqual("main", host.Scenes.ActiveScene);
            Assert.Contains("unzip failed", run.Lines);
            Assert.Contains(run.Lines, l => l.Contains("fwk.zip", StringComparison.Ordinal) && l.StartsWith("unzip failed: ", StringComparison.Ordinal));
        }
        finally { host.Dispose(); }
    }

    [Fact]
    public void A_stalled_transfer_is_aborted_by_the_watchdog_and_the_retry_resumes_it()
    {
        using var run = new LauncherRun(RuntimePlatform.Android);
        run.WritePackage(Release, apkVer: "1");
        var installer = Enumerable.Range(0, 300_000).Select(i => (byte)i).ToArray();
        PackageWriter.WriteInstaller(run.ServerRoot, "2", installer);
        run.Server.AddFault(new FaultRule { Pattern = "/apk/2", StallAfterBytes = 100_000, Times = 1 });
        run.Announce(Release, r => r with { IsDiscard = 1, ApkVer = "2", ApkDownType = "0" });
        long skew = 0;
        Launcher.utcTicks = () => DateTime.UtcNow.Ticks + skew;
        run.Start();
        run.WaitForDialog();
        run.Confirm();
        run.RunUntil(() => LauncherDownLoad.downLoader is { downloadProgress: >= 100_000 }, "the stall");

        // Exactly 10 s without data is not enough; strictly more aborts.
        var task = LauncherDownLoad.downLoader!;
        Launcher.Watchdog(task.last_receive_time + Launcher.WatchdogTicks);
        Assert.Same(task, LauncherDownLoad.downLoader);
        skew = Launcher.WatchdogTicks + 10_000_000;
        Assert.StartsWith("下载错误\n2\n 是否重试", run.WaitForDialog());
        Assert.Null(LauncherDownLoad.downLoader);
        Assert.Contains("Aborted", run.Lines);

        skew = 0;
        run.Confirm();
        Assert.Equal("2 下载成功,是否开始安装?", run.WaitForDialog());
        Assert.Equal(installer, File.ReadAllBytes(run.Persistent("apk/2")));
        var requests = run.Server.Requests.Where(r => r.Path == "/apk/2").ToList();
        Assert.Equal(2, requests.Count);
        Assert.StartsWith("bytes=", requests[1].Range);
    }
}
