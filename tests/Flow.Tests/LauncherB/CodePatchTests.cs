/*
 * Runs the launcher against a server that offers the sample patch, with the script download folder
 * or the server's files first put into an awkward state. Code_patch_cases switches on the case
 * name twice, once to set up that state and once to check the requests it led to, and every case
 * must then end with framework 1.0.2 installed and running. The other tests stop the run early, at
 * the first dialog or at the cancelled prompt, and check what was not downloaded. Prepared only
 * offers the patch, so a test can still change files before it calls Start.
 */
using System.Text.Json.Nodes;
using KQFwk.Core;
using Trellis.Engine;
using Trellis.Tools;
using Xunit;

namespace Flow.Tests.LauncherB;

/// <summary>The code patch: leftovers of an interrupted run, archives already downloaded, a partial download, an
/// escaping configuration name, an archive that does not unpack, and the size prompt's cancel.</summary>
public sealed class CodePatchTests
{
    private const string Fwk = "/pkg/1.0.2.zip";

    private static readonly SampleContent Sample = StarterSample.Content;

    private static string LuaZip => Path.Combine(LauncherRig.Data, "lua_zip");

    /// <summary>
    /// Each name needs a branch in both switches of Code_patch_cases; with none, only the shared
    /// checks at the end would apply.
    /// </summary>
    public static TheoryData<string> Cases => new() { "interrupted", "already-downloaded", "partial", "damaged" };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Code_patch_cases(string name)
    {
        using var rig = Prepared();
        var served = Path.Combine(rig.ServerRoot, "pkg", "1.0.2.zip");
        // Read before the switch, since the damaged case overwrites the served file and later puts
        // these bytes back.
        var good = File.ReadAllBytes(served);
        switch (name)
        {
            case "interrupted":
                // A run that downloaded everything and stopped while unpacking: the package is not recorded yet.
                rig.Start();
                // The finished update is wound back by hand: package record removed, unpack mark
                // at "0", archive back in the folder and one script deleted. That script can then
                // only return by unpacking.
                Preferences.DeleteKey("fwk");
                Preferences.SetString("is_check_dst_lua_zip", "0");
                Preferences.Save();
                Directory.CreateDirectory(LuaZip);
                File.WriteAllBytes(Path.Combine(LuaZip, "1.0.2.zip"), good);
                File.Delete(Path.Combine(LauncherRig.Data, "lua", "fwk", "kqfwk.lua"));
                // Drops what the first start requested and showed, so the exact lists checked
                // below cover the second start only.
                rig.Server.ClearRequests();
                rig.Dialogs.Clear();
                break;
            case "already-downloaded":
                Directory.CreateDirectory(LuaZip);
                File.WriteAllBytes(Path.Combine(LuaZip, "1.0.2.zip"), good);
                break;
            case "partial":
                Directory.CreateDirectory(LuaZip);
                // Half of the archive plus its companion file, which holds an empty first line and
                // then the full length. For 1001 bytes, 500 are kept and the resumed request must
                // ask for "bytes=500-".
                File.WriteAllBytes(Path.Combine(LuaZip, "1.0.2.zip.temp"), good[..(good.Length / 2)]);
                File.WriteAllText(Path.Combine(LuaZip, "1.0.2.zip.if-range.temp"), $"\n{good.Length}\n");
                break;
            case "damaged":
                // Of the listed size, so it gets as far as the unpacking.
                var damaged = new byte[good.Length];
                // Only the two letters "PK" that open a zip are set; the rest stays zero, so there
                // is no archive to read.
                damaged[0] = 0x50;
                damaged[1] = 0x4B;
                File.WriteAllBytes(served, damaged);
                var restored = false;
                rig.EachFrame = r =>
                {
                    // Once: rewriting the file while it is being served would tear the answer.
                    if (restored || !r.Dialogs.Any(d => d.StartsWith("解压失败：1.0.2.zip", StringComparison.Ordinal))) return;
                    restored = true;
                    File.WriteAllBytes(served, good);
                };
                break;
        }

        rig.Start();

        var fwkRequests = rig.Server.Requests.Where(r => r.Path == Fwk).ToList();
        switch (name)
        {
            case "interrupted":
                // The whole list in order: with the archive already on disk, no request under
                // /pkg/ may appear.
                Assert.Equal(["POST /param", "GET /hotzip/2/res_list.json"], rig.Server.Requests.Select(r => r.Method + " " + r.Path));
                Assert.Empty(rig.Dialogs);
                break;
            case "already-downloaded":
                Assert.Empty(fwkRequests);
                break;
            case "partial":
                Assert.Equal("bytes=" + good.Length / 2 + "-", Assert.Single(fwkRequests).Range);
                break;
            case "damaged":
                // One request brought the damaged archive, the second the good one put back after
                // the failure dialog.
                Assert.Equal(2, fwkRequests.Count);
                Assert.Equal("1.0.2", Preferences.GetString("fwk"));
                break;
        }
        Assert.Contains("version = \"1.0.2\"", LauncherRig.InstalledScript("fwk/kqfwk.lua"));
        Assert.Equal("1", Preferences.GetString("is_check_dst_lua_zip"));
        Assert.True(rig.Logged("[fwk] start, framework 1.0.2"));
    }

    [Fact]
    public void A_configuration_name_that_would_leave_its_folder_is_refused()
    {
        using var rig = Prepared();
        var manifest = Path.Combine(rig.ServerRoot, "hotzip", "2", "res_list.json");
        var list = JsonNode.Parse(File.ReadAllText(manifest))!.AsObject();
        // An entry whose name climbs two folders up, added beside the valid ones already in the
        // list.
        list["../../evil"] = new JsonObject { ["md5"] = "00000000000000000000000000000000", ["size"] = 1 };
        File.WriteAllText(manifest, list.ToJsonString());

        rig.Start(r => r.Dialogs.Count > 0);

        Assert.Contains("../../evil", rig.Dialogs[0]);
        // The && binds tighter than the ||, so this rejects a path with "evil" in it and also any
        // configuration archive: one bad name stops the valid entries from being downloaded too.
        // The manifest request ends in .json and passes.
        Assert.DoesNotContain(rig.RequestPaths, p => p.Contains("evil") || p.EndsWith(".zip", StringComparison.Ordinal) && p.StartsWith("/hotzip/", StringComparison.Ordinal));
        Assert.False(File.Exists(Path.Combine(LauncherRig.Data, "evil.zip")));
    }

    [Fact]
    public void Cancelling_the_size_prompt_quits()
    {
        using var rig = Prepared();
        // The stop condition also plays the user: it returns false until the dialog is visible,
        // then presses cancel and ends the run. With autoConfirm off, the answer is left to this
        // callback.
        rig.Start(r =>
        {
            if (r.UI is not { DialogVisible: true } ui) return false;
            ui.onCancelClicked();
            return true;
        }, autoConfirm: false);

        Assert.StartsWith(Language_config.contentTextUpdatePackage, Assert.Single(rig.Dialogs));
        Assert.True(rig.Logged("onCancelClicked"));
        Assert.True(rig.Logged("application quit requested"));
        Assert.DoesNotContain(rig.RequestPaths, p => p.StartsWith("/pkg/", StringComparison.Ordinal));
    }

    /// <summary>
    /// The caller owns the returned rig and must dispose it.
    /// </summary>
    private static LauncherRig Prepared()
    {
        var rig = new LauncherRig();
        rig.OfferPatch(Sample);
        return rig;
    }
}
