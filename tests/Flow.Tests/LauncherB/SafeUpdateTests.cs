using System.Text.Json;
using Flow.Tests.Cli;
using KQFwk.Core;
using Trellis.Cli;
using Trellis.ContentServer;
using Trellis.Engine;
using Trellis.Tools;
using Xunit;

namespace Flow.Tests.LauncherB;

/// <summary>The update safeguards of the package's "trellis" object through the real launcher and content server:
/// the free-space check before the size prompt and the report of each update.</summary>
public sealed class SafeUpdateTests
{
    private const string Bundle = "/ver/android/ver_2/ab/ui/main";

    private static readonly SampleContent Sample = StarterSample.Content;

    private static string Data => LauncherRig.Data;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Each_update_is_reported_with_its_retries_and_failures(bool safeUpdates)
    {
        using var rig = new LauncherRig([new FaultRule { Pattern = Bundle, Status = 404, Times = 1 }]);
        rig.WritePackage(Sample.Package, safeUpdates: safeUpdates);
        rig.Publish(Sample.Package);
        rig.Start();
        rig.Publish(Sample.Patch);
        rig.Start();
        // Nothing changed: no line.
        rig.Start();

        var path = UpdateReport.PathIn(Data);
        if (!safeUpdates)
        {
            Assert.False(File.Exists(path), "a package without the object writes no report");
            return;
        }
        var lines = File.ReadAllLines(path);
        Assert.Equal(2, lines.Length);
        var first = JsonDocument.Parse(lines[0]).RootElement;
        Assert.Equal(("", "1", 0), (first.GetProperty("from").GetString(), first.GetProperty("to").GetString(), first.GetProperty("files").GetInt32()));
        var patch = JsonDocument.Parse(lines[1]).RootElement;
        Assert.Equal(("1", "2", "entered"), (patch.GetProperty("from").GetString(), patch.GetProperty("to").GetString(), patch.GetProperty("outcome").GetString()));
        Assert.True(patch.GetProperty("files").GetInt32() >= 2, lines[1]);
        var served = new FileInfo(Path.Combine(rig.ServerRoot, "ver", "android", "ver_2", "ab", "ui", "main")).Length;
        Assert.True(patch.GetProperty("bytes").GetInt64() >= served, lines[1]);
        Assert.Equal(1, patch.GetProperty("retries").GetInt32());
        Assert.Equal(1, patch.GetProperty("failures").GetProperty("http_404").GetInt32());

        var (code, output, _) = ConsoleCapture.Run("report", Data, "--last", "1");
        Assert.Equal(0, code);
        var shown = Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("1 -> 2  entered", shown);
        Assert.Contains("retries 1  failures http_404=1", shown);
    }

    [Fact]
    public void The_report_command_names_a_cut_line_and_refuses_a_missing_folder()
    {
        Assert.Equal("line 3: not a readable outcome (cut short?)", ReportCommand.Describe("{\"at\":\"2026", 3));
        var (code, _, err) = ConsoleCapture.Run("report", Path.Combine(Path.GetTempPath(), "no-such-" + Guid.NewGuid().ToString("N")));
        Assert.NotEqual(0, code);
        Assert.Contains("does not exist", err);
    }

    [TmpfsFact]
    public void An_update_larger_than_the_free_space_is_not_started_until_space_is_freed()
    {
        using var rig = new LauncherRig();
        TmpfsFactAttribute.Mount(Data, 32L << 20);
        try
        {
            rig.StartFromPackage(Sample, safeUpdates: true);
            var bundle = Path.Combine(Data, "ver_data", "ab", "ui", "main");
            var before = File.ReadAllBytes(bundle);
            var filler = Fill(leave: 4096);
            rig.Publish(Sample.Patch);

            rig.Start(r => r.Dialogs.Any(d => d.StartsWith("存储空间不足", StringComparison.Ordinal)), autoConfirm: false);

            Assert.Equal(before, File.ReadAllBytes(bundle));
            Assert.Empty(Directory.GetFiles(Data, "*.temp", SearchOption.AllDirectories));
            Assert.False(Directory.Exists(Path.Combine(Data, "lua_zip")) && Directory.EnumerateFiles(Path.Combine(Data, "lua_zip")).Any());
            Assert.DoesNotContain(rig.RequestPaths, p => p.StartsWith("/ver/android/ver_2/ab/", StringComparison.Ordinal) || p.StartsWith("/pkg/", StringComparison.Ordinal));
            Assert.Equal("1", Preferences.GetString("local_ver"));

            // The dialog's retry checks again: with the space freed the update goes through.
            var freed = false;
            rig.EachFrame = r =>
            {
                if (freed || !r.Dialogs.Any(d => d.StartsWith("存储空间不足", StringComparison.Ordinal))) return;
                freed = true;
                File.Delete(filler);
            };
            rig.Start();
            Assert.True(freed);
            Assert.Equal(File.ReadAllBytes(Path.Combine(rig.ServerRoot, "ver", "android", "ver_2", "ab", "ui", "main")), File.ReadAllBytes(bundle));
            Assert.Equal("2", Preferences.GetString("local_ver"));
        }
        finally
        {
            KQLuaEnv.Shutdown();
            TmpfsFactAttribute.Unmount(Data);
        }
    }

    // The check saw room, then the disk filled (here before the last good version could even be kept): the download
    // stops at its retry dialog with every file whole, old or new, the game is not entered on a mix of versions, and
    // once space is freed the retry ends on the new version.
    [TmpfsFact]
    public void A_disk_that_fills_during_the_update_leaves_the_installed_version_whole()
    {
        using var rig = new LauncherRig();
        TmpfsFactAttribute.Mount(Data, 32L << 20);
        var realFree = DiskSpace.freeBytes;
        try
        {
            rig.StartFromPackage(Sample, safeUpdates: true);
            var bundle = Path.Combine(Data, "ver_data", "ab", "ui", "main");
            var before = File.ReadAllBytes(bundle);
            var filler = Fill(leave: 12 << 10);
            DiskSpace.freeBytes = _ => long.MaxValue;
            rig.Publish(Sample.Patch);

            rig.Start(r => r.Dialogs.Any(d => d.Contains(Fwk.Util.DownloadMessages.DiskFullDialog, StringComparison.Ordinal)));

            var after = File.ReadAllBytes(bundle);
            Assert.True(after.SequenceEqual(before) || after.SequenceEqual(File.ReadAllBytes(Path.Combine(rig.ServerRoot, "ver", "android", "ver_2", "ab", "ui", "main"))));
            // The dialog comes with the first failed file; files fetched beside it may still be failing on the full
            // disk, each removing its partial file as it ends, so the check waits for them (no frame runs, so no retry).
            SpinWait.SpinUntil(() => Directory.GetFiles(Data, "*.temp", SearchOption.AllDirectories).Length == 0, TimeSpan.FromSeconds(10));
            Assert.Empty(Directory.GetFiles(Data, "*.temp", SearchOption.AllDirectories));
            Assert.False(KQLuaEnv.HasFramework);
            Assert.False(Directory.Exists(Path.Combine(Data, KeptVersion.FolderName)), "a keep cut short by the full disk is removed");

            var freed = false;
            rig.EachFrame = r =>
            {
                if (freed || !r.Dialogs.Any(d => d.Contains(Fwk.Util.DownloadMessages.DiskFullDialog, StringComparison.Ordinal))) return;
                freed = true;
                File.Delete(filler);
            };
            rig.Start();
            Assert.True(freed);
            Assert.Null(MainBehaviour.StartFailure);
            Assert.Equal(File.ReadAllBytes(Path.Combine(rig.ServerRoot, "ver", "android", "ver_2", "ab", "ui", "main")), File.ReadAllBytes(bundle));
            Assert.Equal("2", Preferences.GetString("local_ver"));
        }
        finally
        {
            DiskSpace.freeBytes = realFree;
            KQLuaEnv.Shutdown();
            TmpfsFactAttribute.Unmount(Data);
        }
    }

    // Real bytes: a tmpfs does not count the holes of a sparse file.
    private static string Fill(long leave)
    {
        var path = Path.Combine(Data, "filler");
        var left = new DriveInfo(Data).AvailableFreeSpace - leave;
        var block = new byte[1 << 20];
        using var stream = File.Create(path);
        while (left > 0)
        {
            var n = (int)Math.Min(block.Length, left);
            stream.Write(block, 0, n);
            left -= n;
        }
        return path;
    }
}
