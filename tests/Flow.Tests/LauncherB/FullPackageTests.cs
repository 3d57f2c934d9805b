/*
 * Sets up a server whose online full package version is 7, puts the download folder or the
 * recorded version into the state a case names, and runs the launcher once. A first switch
 * prepares the state and a second checks requests, the consent dialog and the log. Cases that must
 * not install return from the second switch; the others go on to shared checks of the unpacking
 * branch, the installed bundle and the recorded version. Extra holds the bundles of the full
 * package, apart from the sample's own, so their presence on disk shows that it was unpacked.
 */
using Trellis.Engine;
using Trellis.Tools;
using Xunit;

namespace Flow.Tests.LauncherB;

/// <summary>The full package: when it is fetched, what the consent dialog says, resume, leftovers in the download
/// folder, and an archive that does not unpack.</summary>
public sealed class FullPackageTests
{
    private const string Online = "7";

    private static readonly SampleContent Sample = StarterSample.Content;

    /// <summary>
    /// Random bytes hardly compress, so the zip stays well above the 10,000 bytes that the partial
    /// case cuts from it.
    /// </summary>
    private static readonly Dictionary<string, byte[]> Extra = new()
    {
        ["big/one"] = Noise(40_000),
        ["big/two"] = [1, 2, 3],
    };

    private static string PackageDir => Path.Combine(LauncherRig.Data, "package");

    /// <summary>
    /// A null platform is passed on to the rig as it is and uses the android folder on the server.
    /// </summary>
    public static TheoryData<string, RuntimePlatform?> Cases => new()
    {
        { "recorded", null }, { "installed", null }, { "needed", null }, { "partial", null }, { "complete-left", null },
        { "no-size", null }, { "several-files", null }, { "damaged", null }, { "complete-temp", null },
        { "needed", RuntimePlatform.Android }, { "several-files", RuntimePlatform.Android }, { "needed", RuntimePlatform.IOS },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Full_package_cases(string name, RuntimePlatform? platform)
    {
        using var rig = new LauncherRig();
        // The package says it already is "installed"'s version; every other case is one behind the online one.
        rig.WritePackage(Sample.Package, bigPackageVer: name == "installed" ? Online : "1");
        var folder = platform == RuntimePlatform.IOS ? "ios" : "android";
        ContentWriter.WriteServerRelease(Sample.Package, rig.ServerRoot, folder);
        rig.Publish(Sample.Package, r => r["big_package_ver"] = Online);
        var zip = ContentWriter.WriteFullPackage(Extra, rig.ServerRoot, Online, folder);
        var zipUrl = "/package/" + folder + "/" + Online + "/ab.zip";
        var listUrl = "/package/" + folder + "/" + Online + "/zip_list.json";
        // Bytes of the archive that a resume can build on; it lowers the size in the consent text
        // and sets the start of the Range header. It stays 0 for a complete temp file, which is
        // fetched again in full.
        var pending = 0;
        switch (name)
        {
            case "recorded":
                LauncherRig.SetPreferences(new Dictionary<string, string> { ["local_big_pack_ver"] = Online });
                break;
            case "partial":
                pending = 10_000;
                Write("ab.zip.temp", zip[..pending]);
                // What the server said of the file, kept beside every partial one: no validator, this length.
                Write("ab.zip.if-range.temp", System.Text.Encoding.ASCII.GetBytes($"\n{zip.Length}\n"));
                break;
            case "complete-left":
                Write("ab.zip", zip);
                break;
            case "complete-temp":
                // Killed after the last byte, before the rename: nothing is left to resume, so it starts afresh.
                Write("ab.zip.temp", zip);
                break;
            case "no-size":
                // Valid JSON, but without an entry for ab.zip, so the size is unknown and the
                // archive must not be requested.
                File.WriteAllText(Path.Combine(rig.ServerRoot, "package", folder, Online, "zip_list.json"), "{\"other\": 5}");
                break;
            case "several-files":
                // Two complete archives and one cut download. Both complete ones must be unpacked,
                // which the unpack marks below count as 2.
                Write("ab.zip", zip);
                Write("older.zip", ArchiveWriter.Zip([KeyValuePair.Create("big/old", new byte[] { 9 })]));
                Write("stale.zip.temp", [1, 2, 3]);
                break;
            case "damaged":
                // Begins with a zip entry's signature but stops after seven bytes. The server
                // still holds the good archive, so a download can replace this one.
                Write("ab.zip", [0x50, 0x4B, 0x03, 0x04, 1, 2, 3]);
                break;
        }

        // Installing cases also wait for the download folder to go, half a second after the install, which is
        // after the game was entered.
        var installs = name is not ("recorded" or "installed" or "no-size");
        // Without an install, reaching the framework is enough. With one, stopping there would end
        // the run before the folder is removed.
        rig.Start(r => KQFwk.Core.KQLuaEnv.HasFramework && (!installs || !Directory.Exists(PackageDir)), platform: platform);

        var requested = rig.RequestPaths.ToList();
        var consent = rig.Dialogs.Where(d => d.StartsWith("有新版本需要更新\n", StringComparison.Ordinal)).ToList();
        switch (name)
        {
            // Returns early because the checks after the switch expect an installed full package.
            case "recorded" or "installed":
                Assert.DoesNotContain(requested, p => p.StartsWith("/package/", StringComparison.Ordinal));
                Assert.False(File.Exists(Bundle("big/one")));
                return;
            case "no-size":
                Assert.Contains(listUrl, requested);
                Assert.DoesNotContain(zipUrl, requested);
                Assert.Empty(consent);
                Assert.Equal("", Preferences.GetString("local_big_pack_ver"));
                return;
            case "complete-left" or "several-files":
                // Complete archives on disk are installed without a download and so without asking
                // for consent. The clean-up message must come once, even with two archives.
                Assert.DoesNotContain(zipUrl, requested);
                Assert.Empty(consent);
                Assert.Single(rig.Messages, m => m.Text == "delete_pack_pre");
                if (name == "several-files") Assert.True(File.Exists(Bundle("big/old")));
                break;
            case "damaged":
                Assert.Contains(rig.Dialogs, d => d.StartsWith("解压失败：ab.zip", StringComparison.Ordinal));
                Assert.Contains(zipUrl, requested);
                break;
            // Covers needed, partial and complete-temp. The dialog must name only the bytes still
            // to come: for partial, the zip's length less 10,000.
            default:
                var expected = LauncherTool.number_format(zip.Length - pending);
                Assert.Equal(["有新版本需要更新\n本次更新大小为" + expected + "\n建议使用WIFI网络"], consent);
                // Single also fails the test when the archive was requested more than once.
                var download = rig.Server.Requests.Single(r => r.Path == zipUrl);
                Assert.Equal(pending > 0 ? "bytes=" + pending + "-" : null, download.Range);
                break;
        }
        // Each platform's unpacking branch ran: a worker thread per archive off iOS, in the task on iOS.
        var marks = rig.Messages.Count(m => m.Text is "111111111111###########################" or "###########################");
        // The count follows the archives tried: two for several-files, two for damaged (the broken
        // leftover, then the download), otherwise one. On iOS neither text may appear.
        Assert.Equal(platform == RuntimePlatform.IOS ? 0 : name is "several-files" or "damaged" ? 2 : 1, marks);
        if (platform == RuntimePlatform.Android) Assert.True(rig.Logged("111111111111###########################"));
        Assert.Equal(Extra["big/one"], File.ReadAllBytes(Bundle("big/one")));
        Assert.Equal(Online, Preferences.GetString("local_big_pack_ver"));
    }

    /// <summary>
    /// The fixed seed gives the same bytes in each run.
    /// </summary>
    private static byte[] Noise(int length)
    {
        var bytes = new byte[length];
        new Random(7).NextBytes(bytes);
        return bytes;
    }

    private static string Bundle(string key) => Path.Combine(LauncherRig.Data, "ver_data", "ab", key);

    /// <summary>
    /// Creates the folder on first use, so cases that write nothing start without a download
    /// folder.
    /// </summary>
    private static void Write(string file, byte[] bytes)
    {
        Directory.CreateDirectory(PackageDir);
        File.WriteAllBytes(Path.Combine(PackageDir, file), bytes);
    }
}
