/*
 * Each test installs from the sample package, publishes the sample patch and starts the launcher
 * again, then compares the bundle folder on disk with the version 2 manifest in the server's tree.
 * One test plants leftovers before the update; the other damages two bundles after it and asks for
 * a repair. ManifestKeys gives the expected names and Installed the actual ones, both as
 * slash-separated relative paths, so they can be compared directly.
 */
using System.Text.Json;
using KQFwk.Core;
using Trellis.Engine;
using Trellis.Tools;
using Xunit;

namespace Flow.Tests.LauncherB;

/// <summary>Clean-up after an applied patch, and repair of an installation, through the real launcher and server.</summary>
public sealed class CleanupAndRepairTests
{
    private static readonly SampleContent Sample = StarterSample.Content;

    private static string Bundles => Path.Combine(LauncherRig.Data, "ver_data", "ab");

    [Fact]
    public void After_a_patch_exactly_the_manifest_bundles_remain()
    {
        using var rig = new LauncherRig();
        rig.StartFromPackage(Sample, safeUpdates: true);
        Directory.CreateDirectory(Path.Combine(Bundles, "stale"));
        File.WriteAllText(Path.Combine(Bundles, "stale", "old"), "a bundle of an earlier version");
        File.WriteAllText(Path.Combine(Bundles, "ui", "main.temp"), "a cut download");
        // The leftover also gets a recorded preference, because clean-up has to drop the key as
        // well as the file.
        LauncherRig.SetPreferences(new Dictionary<string, string> { ["stale/old"] = "0123456789abcdef0123456789abcdef" });
        rig.Publish(Sample.Patch);

        rig.Start();

        Assert.Null(MainBehaviour.StartFailure);
        // Equality works both ways: a leftover such as stale/old or ui/main.temp shows up as an
        // extra name, a lost bundle as a missing one. Sorting is needed because directory
        // enumeration promises no order.
        Assert.Equal(ManifestKeys(rig).Order(StringComparer.Ordinal), Installed().Order(StringComparer.Ordinal));
        Assert.False(Preferences.HasKey("stale/old"));
        Assert.False(Directory.Exists(Path.Combine(LauncherRig.Data, "lua_zip")));
    }

    // Asked for by `trellis run --repair`, or by the game's own "repair" entry for its next start.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Repair_fetches_only_the_deleted_and_the_corrupted_bundle(bool askedByTheGame)
    {
        using var rig = new LauncherRig();
        rig.StartFromPackage(Sample, safeUpdates: true);
        rig.Publish(Sample.Patch);
        rig.Start();
        var keys = ManifestKeys(rig).Where(k => k != "ab").Take(2).ToList();
        Assert.Equal(2, keys.Count);
        File.Delete(Path.Combine(Bundles, keys[0]));
        File.WriteAllText(Path.Combine(Bundles, keys[1]), "corrupted");
        // Requests up to here belong to the install and the update; skipping this many leaves
        // those of the repair start.
        var asked = rig.Server.Requests.Count;

        if (askedByTheGame) KQLuaEnv.sEnv!.DoString("clr.Repair.request_repair()");
        else Repair.requested = true;
        rig.Start();

        Assert.Null(MainBehaviour.StartFailure);
        // Distinct merges repeated requests for one bundle, so the check is on which bundles are
        // fetched and not on how often.
        var fetched = rig.Server.Requests.Skip(asked).Select(r => r.Path).Where(p => p.StartsWith("/ver/android/ver_2/ab/", StringComparison.Ordinal)).Distinct().Order(StringComparer.Ordinal);
        Assert.Equal(keys.Select(k => "/ver/android/ver_2/ab/" + k).Order(StringComparer.Ordinal), fetched);
        foreach (var key in keys)
            Assert.Equal(File.ReadAllBytes(Path.Combine(rig.ServerRoot, "ver", "android", "ver_2", "ab", key)), File.ReadAllBytes(Path.Combine(Bundles, key)));
        Assert.False(Repair.Active);
    }

    private static List<string> ManifestKeys(LauncherRig rig)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(rig.ServerRoot, "ver", "android", "ver_2", "res_list.json")));
        return doc.RootElement.GetProperty("res_list").EnumerateObject().Select(p => p.Name).ToList();
    }

    private static IEnumerable<string> Installed() =>
        Directory.EnumerateFiles(Bundles, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(Bundles, f).Replace(Path.DirectorySeparatorChar, '/'));
}
