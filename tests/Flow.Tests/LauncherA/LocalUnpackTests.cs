using Trellis.Engine;
using Trellis.Tools;
using Xunit;

namespace Flow.Tests.LauncherA;

public class LocalUnpackTests
{
    private static readonly ContentRelease Release = PackageWriter.SmallRelease("5", "11", "21", "3");

    [Fact]
    public void A_later_start_reads_no_packaged_file_and_waits_for_no_folder()
    {
        using var run = new LauncherRun();
        run.WritePackage(Release);
        run.Announce(Release);
        run.Start();
        run.RunUntil(() => run.InMain, "the first start");

        Directory.Delete(Path.Combine(run.Package, "local_zip"), recursive: true);
        Directory.Delete(Path.Combine(run.Package, "zip_lua"), recursive: true);
        Directory.CreateDirectory(run.Persistent("lua_zip"));
        Preferences.SetString("is_check_dst_lua_zip", "1");
        var before = run.Lines.Count;
        run.Start();
        var started = run.Host!.Time.Now;
        // Short frames: the requests of a loaded machine add little game time, while a folder wait still costs its
        // full length of it.
        run.RunUntil(() => run.InMain, "the later start", dt: 0.001f);

        Assert.True(run.Host.Time.Now - started < LauncherLocalRes.FolderWait, "a later start must not wait for a folder");
        Assert.DoesNotContain(run.Lines.Skip(before), l => l.StartsWith("开始解压", StringComparison.Ordinal) || l.StartsWith("开始解析", StringComparison.Ordinal));
        Assert.False(Directory.Exists(run.Persistent("lua_zip")));
    }

    public enum Versions { BothMatch, OnlyFwk, NeitherMatches }

    [Theory]
    [InlineData(RuntimePlatform.LinuxDesktop, Versions.BothMatch, new[] { "ui_conf", "11", "21" })]
    [InlineData(RuntimePlatform.LinuxDesktop, Versions.OnlyFwk, new[] { "ui_conf", "11", "21" })]
    [InlineData(RuntimePlatform.LinuxDesktop, Versions.NeitherMatches, new[] { "ui_conf" })]
    [InlineData(RuntimePlatform.Android, Versions.BothMatch, new[] { "ui_conf", "11", "21" })]
    [InlineData(RuntimePlatform.Android, Versions.OnlyFwk, new[] { "ui_conf", "11" })]
    [InlineData(RuntimePlatform.Android, Versions.NeitherMatches, new[] { "ui_conf" })]
    public void Script_archives_are_queued_by_version_and_platform(RuntimePlatform platform, Versions versions, string[] unpacked)
    {
        using var run = new LauncherRun(platform);
        run.WritePackage(Release);
        // A configuration archive the manifest does not name is never queued.
        ArchiveWriter.WriteFile(Path.Combine(run.Package, "zip_lua", "conf", "config", "stray.zip"), ArchiveWriter.Zip([KeyValuePair.Create("config/stray.lua", "return 1"u8.ToArray())]));
        run.Announce(versions switch
        {
            Versions.OnlyFwk => PackageWriter.SmallRelease("5", "11", "22", "3"),
            Versions.NeitherMatches => PackageWriter.SmallRelease("5", "12", "22", "3"),
            _ => Release,
        });
        // Versions the package lacks are fetched by the code patch after its size prompt.
        LauncherUI.autoConfirm = true;
        run.Start();
        run.RunUntil(() => run.InMain, "the main scene");

        var marked = new[] { "ui_conf", "stray", "11", "21" }.Where(n => LauncherLocalRes.IsUnpacked(n)).ToArray();
        Assert.Equal(unpacked, marked);
        Assert.False(File.Exists(run.Persistent("lua/config/stray.lua")));
        Assert.Equal("1", Preferences.GetString("is_check_src"));
        if (versions == Versions.NeitherMatches) Assert.Contains("都不匹配11\n21", run.Lines);
        // The bar of the unpack step counts archives, not bytes: queue position over queue length, in turn (earlier
        // steps may show some of the same counters before it).
        var expected = Enumerable.Range(0, unpacked.Length).Select(i => $"({i}/{unpacked.Length})").ToList();
        var shown = run.Counters.Where(expected.Contains).ToList();
        var found = 0;
        foreach (var counter in shown) if (found < expected.Count && counter == expected[found]) found++;
        Assert.True(found == expected.Count, $"expected {string.Join(", ", expected)} in turn; the counters shown: {string.Join(", ", shown)}");
    }

    [Fact]
    public void Archives_already_marked_are_not_unpacked_again_and_empty_lists_count_as_done()
    {
        using var run = new LauncherRun(RuntimePlatform.Android);
        var noConfigs = Release with { Configs = new Dictionary<string, ScriptArchive>() };
        run.WritePackage(noConfigs);
        PackageWriter.WriteText(run.Package, "local_zip/res_list.json", "{\"res_list\": {}}");
        Preferences.SetString("11_isUnzip", "11");
        run.Announce(noConfigs);
        // The bundles count as current already, so the asset patch has nothing to fetch.
        foreach (var (key, bytes) in noConfigs.Bundles) Preferences.SetString(key, ArchiveWriter.Md5Hex(bytes));
        run.Start();
        run.RunUntil(() => run.InMain, "the main scene");

        Assert.Equal("isUnzip", Preferences.GetString("local_ab_isUnzip"));
        Assert.DoesNotContain("开始解压ab_zip", run.Lines);
        Assert.False(File.Exists(run.Persistent("lua/fwk/kqfwk.lua")));
        Assert.True(File.Exists(run.Persistent("lua/game/main.lua")));
        Assert.Equal("1", Preferences.GetString("is_check_conf"));
        Assert.Contains(run.Lines, l => l.StartsWith("开始解析conf", StringComparison.Ordinal));
    }

    public enum Damage { AbManifestMissing, AbManifestNotJson, AbArchiveDamaged, AbArchiveEscapes, ConfManifestMissing, ConfArchiveDamaged, ConfArchiveMissing, ScriptArchiveEscapes, ConfNameEscapes }

    [Theory]
    [InlineData(RuntimePlatform.LinuxDesktop, Damage.AbManifestMissing, "安装包文件缺失或无法读取：local_zip/res_list.json，请重试")]
    [InlineData(RuntimePlatform.LinuxDesktop, Damage.AbManifestNotJson, "资源列表解析失败：local_zip/res_list.json，请重试")]
    [InlineData(RuntimePlatform.LinuxDesktop, Damage.AbArchiveDamaged, "解压失败：local_zip/ab.zip，请重试")]
    [InlineData(RuntimePlatform.Android, Damage.AbArchiveEscapes, "解压失败：local_zip/ab.zip，请重试")]
    [InlineData(RuntimePlatform.Android, Damage.ConfManifestMissing, "安装包文件缺失或无法读取：zip_lua/conf/res_list.json，请重试")]
    [InlineData(RuntimePlatform.LinuxDesktop, Damage.ConfArchiveDamaged, "解压失败：ui_conf.zip，请重试")]
    [InlineData(RuntimePlatform.Android, Damage.ConfArchiveMissing, "安装包文件缺失或无法读取：zip_lua/conf/config/ui_conf.zip，请重试")]
    [InlineData(RuntimePlatform.Android, Damage.ScriptArchiveEscapes, "解压失败：11.zip，请重试")]
    [InlineData(RuntimePlatform.Android, Damage.ConfNameEscapes, "名称不合法，会离开所在目录：../../escaped")]
    public void A_broken_package_file_stops_with_a_message_marks_nothing_and_retries(RuntimePlatform platform, Damage damage, string message)
    {
        using var run = new LauncherRun(platform);
        run.WritePackage(Release);
        switch (damage)
        {
            case Damage.AbManifestMissing: PackageWriter.Remove(run.Package, "local_zip/res_list.json"); break;
            case Damage.AbManifestNotJson: PackageWriter.WriteText(run.Package, "local_zip/res_list.json", "{\"res_list\": "); break;
            case Damage.AbArchiveDamaged: PackageWriter.WriteDamagedArchive(run.Package, "local_zip/ab.zip"); break;
            case Damage.AbArchiveEscapes: PackageWriter.WriteEscapingArchive(run.Package, "local_zip/ab.zip"); break;
            case Damage.ConfManifestMissing: PackageWriter.Remove(run.Package, "zip_lua/conf/res_list.json"); break;
            case Damage.ConfArchiveDamaged: PackageWriter.WriteDamagedArchive(run.Package, "zip_lua/conf/config/ui_conf.zip"); break;
            case Damage.ConfArchiveMissing: PackageWriter.Remove(run.Package, "zip_lua/conf/config/ui_conf.zip"); break;
            case Damage.ScriptArchiveEscapes: PackageWriter.WriteEscapingArchive(run.Package, "zip_lua/11.zip"); break;
            case Damage.ConfNameEscapes: PackageWriter.WriteText(run.Package, "zip_lua/conf/res_list.json", "{\"../../escaped\": {\"md5\": \"0\"}}"); break;
        }
        run.Announce(Release);
        run.Start();
        Assert.StartsWith(message, run.WaitForDialog());
        Assert.StartsWith(message, run.UI.Tip);

        if (damage is Damage.AbManifestMissing or Damage.AbManifestNotJson or Damage.AbArchiveDamaged or Damage.AbArchiveEscapes)
        {
            Assert.False(Preferences.HasKey("local_ab_isUnzip"));
            Assert.False(Preferences.HasKey("ui/login"));
        }
        if (damage != Damage.ScriptArchiveEscapes)
        {
            Assert.False(Preferences.HasKey("ui_conf_isUnzip"));
            Assert.False(Preferences.HasKey("ui_conf"));
        }
        Assert.False(Preferences.HasKey("11_isUnzip"));
        Assert.False(File.Exists(run.Persistent("ver_data/escaped.txt")));
        Assert.False(File.Exists(run.Persistent("escaped.txt")));

        // Mend the package; the dialog's confirm runs the step again and the chain goes on.
        run.WritePackage(Release);
        run.Confirm();
        run.RunUntil(() => run.InMain, "the main scene after the retry");
        Assert.True(LauncherLocalRes.IsUnpacked("ui_conf") && LauncherLocalRes.IsUnpacked("11") && LauncherLocalRes.IsUnpacked("21"));
        Assert.Equal("isUnzip", Preferences.GetString("local_ab_isUnzip"));
    }
}
