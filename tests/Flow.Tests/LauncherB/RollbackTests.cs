using System.Text.Json;
using KQFwk.Core;
using Trellis.ContentServer;
using Trellis.Engine;
using Trellis.Tools;
using Xunit;

namespace Flow.Tests.LauncherB;

/// <summary>A patch whose framework raises in _z__start: after two failed starts the kept version runs again, the
/// report says why, and the same update is not applied again until the server offers another.</summary>
public sealed class RollbackTests
{
    private static readonly SampleContent Sample = StarterSample.Content;

    private static string Data => LauncherRig.Data;

    private static string Keep => Path.Combine(Data, KeptVersion.FolderName);

    [Fact]
    public void A_patch_that_cannot_start_is_rolled_back_after_the_configured_count()
    {
        using var rig = new LauncherRig();
        rig.StartFromPackage(Sample, safeUpdates: true);
        var oldFramework = Framework();
        var oldBundles = InstalledBundles();

        rig.Publish(BrokenPatch());
        for (var attempt = 1; attempt <= 2; attempt++)
        {
            rig.Start();
            Assert.NotNull(MainBehaviour.StartFailure);
            Assert.True(File.Exists(Path.Combine(Keep, "kept.json")), "the last good version is kept until a start succeeds");
        }

        // The restore runs, then the online parameters fail and the player quits: the report line still comes.
        rig.Server.AddFault(new FaultRule { Pattern = "/param", Status = 500, Times = 1 });
        rig.Start(r => r.Dialogs.Contains(Language_config.contentTextHttpError), autoConfirm: false);
        Assert.False(Directory.Exists(Keep));
        rig.Start();
        Assert.Null(MainBehaviour.StartFailure);
        Assert.Equal(oldFramework, Framework());
        Assert.Equal(oldBundles, InstalledBundles());
        // As the package left them: the framework came from the package, so no "fwk" record.
        Assert.Equal((Sample.Package.Ver, ""), (Preferences.GetString("local_ver"), Preferences.GetString("fwk")));
        Assert.False(Directory.Exists(Keep));
        var line = JsonDocument.Parse(File.ReadAllLines(UpdateReport.PathIn(Data))[^1]).RootElement;
        Assert.Equal("rolled_back", line.GetProperty("outcome").GetString());
        var rollback = line.GetProperty("rollback");
        Assert.Equal(("2", "1"), (rollback.GetProperty("from").GetString(), rollback.GetProperty("to").GetString()));
        Assert.Contains("failed 2 time(s) in a row", rollback.GetProperty("reason").GetString());
        Assert.Contains("the new framework is broken", rollback.GetProperty("reason").GetString());

        // The same update again: passed by, nothing fetched.
        var asked = rig.Server.Requests.Count;
        rig.Start();
        Assert.Null(MainBehaviour.StartFailure);
        Assert.DoesNotContain(rig.Server.Requests.Skip(asked), r => r.Path.StartsWith("/pkg/", StringComparison.Ordinal) || r.Path.StartsWith("/ver/android/ver_2/", StringComparison.Ordinal));

        // Another update is applied, and its good start frees what was kept.
        rig.Publish(Sample.Patch with { Ver = "3", FwkVer = "1.0.3" });
        rig.Start();
        Assert.Null(MainBehaviour.StartFailure);
        Assert.Equal(("3", "1.0.3"), (Preferences.GetString("local_ver"), Preferences.GetString("fwk")));
        Assert.False(Directory.Exists(Keep));
    }

    // Where a kill leaves a restore: marked as under way, then the scripts back, then the bundles too, the records not yet.
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void A_restore_cut_short_is_finished_by_the_next_start(int stepsDone)
    {
        using var rig = new LauncherRig();
        rig.StartFromPackage(Sample, safeUpdates: true);
        var oldFramework = Framework();
        var oldBundles = InstalledBundles();
        rig.Publish(BrokenPatch());
        rig.Start();
        Assert.NotNull(MainBehaviour.StartFailure);
        var start = Path.Combine(Keep, "start.json");
        var marked = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(start))!.AsObject();
        marked["restoring"] = true;
        File.WriteAllText(start, marked.ToJsonString());
        if (stepsDone >= 1) File.Copy(Path.Combine(Keep, "lua", "fwk", "kqfwk.lua"), Path.Combine(Data, "lua", "fwk", "kqfwk.lua"), overwrite: true);
        if (stepsDone >= 2) File.Copy(Path.Combine(Keep, "ab", "ui", "main"), Path.Combine(Data, "ver_data", "ab", "ui", "main"), overwrite: true);

        rig.Start();

        Assert.Null(MainBehaviour.StartFailure);
        Assert.Equal(oldFramework, Framework());
        Assert.Equal(oldBundles, InstalledBundles());
        Assert.Equal("1", Preferences.GetString("local_ver"));
        Assert.False(Directory.Exists(Keep));
    }

    // A kept copy damaged after it was made: the restore would mix versions, so nothing is restored.
    [Theory]
    [InlineData("lua/fwk/kqfwk.lua")]
    [InlineData("ab/ui/main")]
    public void A_kept_copy_that_was_damaged_is_not_restored(string keptFile)
    {
        using var rig = new LauncherRig();
        rig.StartFromPackage(Sample, safeUpdates: true);
        rig.Publish(BrokenPatch());
        rig.Start();
        rig.Start();
        var newFramework = Framework();
        var damaged = Path.Combine(Keep, keptFile);
        if (keptFile.StartsWith("ab/", StringComparison.Ordinal)) File.Delete(damaged);
        else File.WriteAllText(damaged, "cut");

        rig.Start();

        Assert.False(Directory.Exists(Keep));
        Assert.Equal(newFramework, Framework());
        Assert.Equal("2", Preferences.GetString("local_ver"));
    }

    [Fact]
    public void A_damaged_kept_folder_is_removed_and_the_installed_version_starts()
    {
        using var rig = new LauncherRig();
        rig.StartFromPackage(Sample, safeUpdates: true);
        Directory.CreateDirectory(Keep);
        File.WriteAllText(Path.Combine(Keep, "kept.json"), "{\"prefs\": ");
        File.WriteAllText(Path.Combine(Keep, "start.json"), "{\"attempts\": 9}");
        var installed = Framework();

        rig.Start();

        Assert.Null(MainBehaviour.StartFailure);
        Assert.False(Directory.Exists(Keep));
        Assert.Equal(installed, Framework());
        Assert.Equal("1", Preferences.GetString("local_ver"));
    }

    // A start record whose members have the wrong types counts as none: the launcher goes on and counts afresh.
    [Fact]
    public void A_start_record_of_the_wrong_types_is_ignored()
    {
        using var rig = new LauncherRig();
        rig.StartFromPackage(Sample, safeUpdates: true);
        rig.Publish(BrokenPatch());
        rig.Start();
        var start = Path.Combine(Keep, "start.json");
        File.WriteAllText(start, "{\"attempts\": \"two\", \"restoring\": 1, \"failure\": 5}");

        rig.Start();

        Assert.NotNull(MainBehaviour.StartFailure);
        Assert.Contains("the new framework is broken", MainBehaviour.StartFailure);
        Assert.Equal(1, System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(start))!["attempts"]!.GetValue<int>());
        Assert.Equal("2", Preferences.GetString("local_ver"));
    }

    // The sample's patch with a framework that raises as it starts.
    private static ContentRelease BrokenPatch() => StarterSample.RaisingAtStart(Sample.Patch, "the new framework is broken");

    // Every installed bundle with its bytes as Base64, by key.
    private static string InstalledBundles()
    {
        var root = Path.Combine(Data, "ver_data", "ab");
        return string.Join("\n", Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(root, f) + "=" + Convert.ToBase64String(File.ReadAllBytes(f))).Order(StringComparer.Ordinal));
    }

    private static string Framework() =>
        LauncherRig.InstalledScript("fwk/kqfwk.lua");
}
