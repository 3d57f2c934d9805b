using Trellis.Engine;
using Trellis.Tools;
using Xunit;

namespace Flow.Tests.LauncherA;

public class ObbApkTests
{
    private static readonly ContentRelease Release = PackageWriter.SmallRelease("5", "11", "21", "3");
    private static readonly Dictionary<string, byte[]> ObbBundles = new() { ["big/scene"] = "scene from the expansion file"u8.ToArray() };

    public enum Obb { AlreadyDone, Present, OtherVersion, None, Damaged }

    [Theory]
    [InlineData(RuntimePlatform.Android, Obb.AlreadyDone, "obb_finish")]
    [InlineData(RuntimePlatform.Android, Obb.Present, "obb_finish")]
    [InlineData(RuntimePlatform.Android, Obb.OtherVersion, "no_obb")]
    [InlineData(RuntimePlatform.Android, Obb.None, "no_obb")]
    [InlineData(RuntimePlatform.LinuxDesktop, Obb.Present, "no_obb")]
    [InlineData(RuntimePlatform.Android, Obb.Damaged, "obb_finish")]
    public void Expansion_file_outcomes(RuntimePlatform platform, Obb obb, string state)
    {
        using var run = new LauncherRun(platform);
        var obbFolder = Path.Combine(run.Root, "obb");
        Directory.CreateDirectory(obbFolder);
        run.Activity.Answer("getObbPath", obbFolder + "/");
        run.Activity.Answer("getPackageName", "com.example.game");
        run.WritePackage(Release);
        run.Announce(Release, r => r with { ObbVer = "7" });
        var path = obb switch
        {
            Obb.Present or Obb.Damaged => PackageWriter.WriteExpansionFile(obbFolder, "7", "com.example.game", ObbBundles),
            Obb.OtherVersion => PackageWriter.WriteExpansionFile(obbFolder, "6", "com.example.game", ObbBundles),
            _ => null,
        };
        if (obb == Obb.Damaged) File.WriteAllText(path!, "not an archive");
        if (obb == Obb.AlreadyDone) Preferences.SetString("local_obb_ver", "1");
        run.Start();

        if (obb == Obb.Damaged)
        {
            Assert.StartsWith("扩展文件解压失败，请重试", run.WaitForDialog());
            Assert.False(Preferences.HasKey("local_obb_ver"));
            PackageWriter.WriteExpansionFile(obbFolder, "7", "com.example.game", ObbBundles);
            run.Confirm();
        }
        run.RunUntil(() => run.InMain, "the main scene");
        Assert.Equal(state, LauncherObb.obb_state);
        var unpacked = state == "obb_finish" && obb != Obb.AlreadyDone;
        Assert.Equal(unpacked, File.Exists(run.Persistent("ver_data/ab/big/scene")));
        Assert.Equal(state == "obb_finish" ? "1" : "", Preferences.GetString("local_obb_ver", ""));
        if (obb == Obb.AlreadyDone) Assert.DoesNotContain(run.Activity.Calls, c => c.Method is "getObbPath" or "getPackageName");
        if (unpacked) Assert.Contains("obb unzip finish###########################", run.Lines);
    }

    public enum ApkFolder { Missing, OldAndCurrent, OnlyUnrelated, PartialDownload }

    [Theory]
    [InlineData(ApkFolder.Missing, true)]
    [InlineData(ApkFolder.OldAndCurrent, false)]
    [InlineData(ApkFolder.OnlyUnrelated, true)]
    [InlineData(ApkFolder.PartialDownload, true)]
    public void Installer_folder_keeps_only_the_current_installer(ApkFolder folder, bool downloads)
    {
        using var run = new LauncherRun(RuntimePlatform.Android);
        run.WritePackage(Release, apkVer: "1");
        PackageWriter.WriteInstaller(run.ServerRoot, "2", "installer two"u8.ToArray());
        run.Announce(Release, r => r with { IsDiscard = 1, ApkVer = "2", ApkDownType = "0" });
        var apk = run.Persistent("apk");
        if (folder != ApkFolder.Missing) Directory.CreateDirectory(apk);
        if (folder == ApkFolder.OldAndCurrent)
        {
            File.WriteAllText(Path.Combine(apk, "1"), "installer one");
            File.WriteAllText(Path.Combine(apk, "2"), "installer two");
        }
        if (folder == ApkFolder.OnlyUnrelated) File.WriteAllText(Path.Combine(apk, "notes.txt"), "x");
        if (folder == ApkFolder.PartialDownload) File.WriteAllText(Path.Combine(apk, "2.temp"), "inst");
        run.Start();
        run.WaitForDialog();
        run.Confirm();

        Assert.Equal("2 下载成功,是否开始安装?", run.WaitForDialog());
        Assert.Equal(["2"], Directory.GetFileSystemEntries(apk).Select(Path.GetFileName));
        Assert.Equal("installer two", File.ReadAllText(Path.Combine(apk, "2")));
        Assert.Equal(downloads, run.Server.Requests.Any(r => r.Path == "/apk/2"));
        Assert.Equal(folder == ApkFolder.Missing, run.Lines.Contains("创建文件夹"));
        if (folder == ApkFolder.OldAndCurrent) Assert.Contains("删除文件1", run.Lines);
        // A partial file from an earlier run is deleted, so the download starts from its first byte.
        if (folder == ApkFolder.PartialDownload) Assert.Null(run.Server.Requests.Single(r => r.Path == "/apk/2").Range);
    }

    [Fact]
    public void An_installer_version_that_would_leave_its_folder_is_refused()
    {
        using var run = new LauncherRun(RuntimePlatform.Android);
        run.WritePackage(Release, apkVer: "1");
        run.Announce(Release, r => r with { IsDiscard = 1, ApkVer = "../../escape", ApkDownType = "0" });
        run.Start();
        run.WaitForDialog();
        run.Confirm();
        Assert.Equal("名称不合法，会离开所在目录：../../escape", run.WaitForDialog());
        Assert.DoesNotContain(run.Server.Requests, r => r.Path.StartsWith("/apk", StringComparison.Ordinal));
        Assert.False(File.Exists(Path.Combine(run.Root, "escape")));
    }
}
