using System.Security.Cryptography;
using KQFwk.Core;
using Trellis.Engine;
using Trellis.Tools;
using Xunit;

namespace Flow.Tests.LauncherB;

/// <summary>A later-start update stopped part way (the run ends between two frames, as a kill would leave it),
/// then the next start: it must end with the files of the version online, whatever the stop left behind.</summary>
public sealed class InterruptedUpdateTests
{
    private static readonly SampleContent Sample = StarterSample.Content;

    private static string LuaZip => Path.Combine(LauncherRig.Data, "lua_zip");

    [Fact]
    public void A_configuration_archive_downloaded_but_not_unpacked_is_fetched_again()
    {
        using var rig = Installed(out _);
        // As an earlier update that unpacked everything leaves it: the next start empties the download folder.
        LauncherRig.SetPreferences(new Dictionary<string, string> { ["is_check_dst_lua_zip"] = "1" });
        rig.Publish(Sample.Patch);
        rig.Start(_ => File.Exists(Path.Combine(LuaZip, "strings.zip")));

        rig.Start();

        Assert.Contains("版本 2", LauncherRig.InstalledScript("config/strings.lua"));
        Assert.Equal("2", Preferences.GetString("local_ver"));
    }

    [Fact]
    public void An_archive_left_by_another_update_does_not_overwrite_newer_scripts()
    {
        using var rig = Installed(out _);
        // An older framework archive that sorts after every archive of the update.
        Directory.CreateDirectory(LuaZip);
        File.Copy(Path.Combine(rig.ServerRoot, "pkg", Sample.Package.FwkVer + ".zip"), Path.Combine(LuaZip, "zz.zip"));
        LauncherRig.SetPreferences(new Dictionary<string, string> { ["is_check_dst_lua_zip"] = "0" });
        rig.Publish(Sample.Patch);

        rig.Start();

        Assert.Contains("version = \"" + Sample.Patch.FwkVer + "\"", LauncherRig.InstalledScript("fwk/kqfwk.lua"));
        Assert.True(rig.Logged("[fwk] start, framework " + Sample.Patch.FwkVer));
    }

    [Fact]
    public void After_an_interrupted_bundle_patch_and_a_rollback_the_bundles_are_checked()
    {
        using var rig = Installed(out var first);
        rig.Publish(Sample.Patch);
        var patched = Convert.ToHexStringLower(MD5.HashData(Sample.Patch.Bundles["ui/main"]));
        rig.Start(_ => Preferences.GetString("ui/main") == patched);
        // The server goes back to the version this device entered the game with.
        rig.Params.Set("flow", first.Record(rig.Server.BaseAddress).ToJson());

        rig.Start();

        Assert.Equal(Sample.Package.Bundles["ui/main"], File.ReadAllBytes(Path.Combine(LauncherRig.Data, "ver_data", "ab", "ui", "main")));
        Assert.Equal(Convert.ToHexStringLower(MD5.HashData(Sample.Package.Bundles["ui/main"])), Preferences.GetString("ui/main"));
        Assert.Equal(Sample.Package.Ver, Preferences.GetString("local_ver"));
    }

    // A device that entered the game with the package's version.
    private static LauncherRig Installed(out ServerRelease first)
    {
        var rig = new LauncherRig();
        rig.WritePackage(Sample.Package);
        first = rig.Publish(Sample.Package);
        rig.Start();
        return rig;
    }

}
