using System.Text.Json;
using KQFwk.Core;
using Trellis.Engine;
using Trellis.Tools;
using Xunit;

namespace Flow.Tests.LauncherB;

/// <summary>The whole road with the starter sample: a first start that patches bundles and scripts, then a later
/// start that only asks for the online parameters and the configuration manifest.</summary>
public sealed class FirstAndLaterStartTests : IDisposable
{
    private readonly LauncherRig rig = new();
    private readonly SampleContent sample = StarterSample.Content;

    public void Dispose() => rig.Dispose();

    [Fact]
    public void First_start_patches_what_changed_and_a_later_start_only_checks()
    {
        rig.OfferPatch(sample);

        // What the screen and the unpack mark say as each downloaded script archive starts to unpack.
        var unpacking = new List<(string Label, string Mark)>();
        rig.OnMessage = text =>
        {
            if (text.StartsWith("开始解压" + LauncherRig.Data, StringComparison.Ordinal) && text.Contains("lua_zip"))
                unpacking.Add((rig.UI!.ProgressLabel, Preferences.GetString("is_check_dst_lua_zip")));
        };
        rig.Start();
        rig.OnMessage = null;

        // Two archives: the counter shows the archives already unpacked; the mark is "0" while unpacking.
        // One archive per changed configuration file (texts, levels, news) and the framework package.
        var archives = rig.RequestPaths.Count(p => p.StartsWith("/hotzip/2/config/", StringComparison.Ordinal) && p.EndsWith(".zip", StringComparison.Ordinal))
            + rig.RequestPaths.Count(p => p.StartsWith("/pkg/", StringComparison.Ordinal));
        Assert.Equal(4, archives);
        Assert.Equal(archives, unpacking.Count);
        Assert.Equal($"(0/{archives})", unpacking[1].Label);
        Assert.All(unpacking, u => Assert.NotEqual("1", u.Mark));
        Assert.Equal($"({archives - 1}/{archives})", rig.UI!.ProgressLabel);

        // Packaged bundles were recorded; only the changed ones came from the server.
        var patchManifest = Manifest(Path.Combine(rig.ServerRoot, "ver", "android", "ver_2", "res_list.json"));
        var packageManifest = Manifest(Path.Combine(rig.PackageFolder, "local_zip", "res_list.json"));
        var changed = patchManifest.Where(p => packageManifest.GetValueOrDefault(p.Key) != p.Value).Select(p => p.Key).ToList();
        Assert.NotEmpty(changed);
        Assert.Contains(changed, k => k.StartsWith("game/art", StringComparison.Ordinal));
        Assert.Equal(changed.Select(k => "/ver/android/ver_2/ab/" + k).Order(), rig.RequestPaths.Where(p => p.Contains("/ab/")).Order());
        foreach (var (key, md5) in patchManifest)
        {
            Assert.Equal(md5, Preferences.GetString(key));
            Assert.Equal(File.ReadAllBytes(Path.Combine(rig.ServerRoot, "ver", "android", "ver_2", "ab", key)), File.ReadAllBytes(Path.Combine(LauncherRig.Data, "ver_data", "ab", key)));
        }

        // The changed configuration archive and the new framework package were fetched; the unchanged ones were not.
        Assert.Contains("/hotzip/2/config/strings.zip", rig.RequestPaths);
        Assert.Contains("/hotzip/2/config/levels.zip", rig.RequestPaths);
        Assert.Contains("/hotzip/2/config/news.zip", rig.RequestPaths);
        Assert.DoesNotContain("/hotzip/2/config/items.zip", rig.RequestPaths);
        Assert.Contains("/pkg/1.0.2.zip", rig.RequestPaths);
        Assert.DoesNotContain("/pkg/2.0.1.zip", rig.RequestPaths);
        Assert.Equal("", Preferences.GetString("game"));

        // One size prompt; the bar starts empty, never falls back and counts every byte of the patch.
        Assert.Single(rig.Dialogs, d => d.StartsWith(Language_config.contentTextUpdatePackage, StringComparison.Ordinal));
        Assert.Equal(0f, rig.DownloadFills[0]);
        Assert.Equal(rig.DownloadFills.Order(), rig.DownloadFills);
        Assert.Equal(LauncherPatch.patch_size, LauncherPatch.patch_size_t);

        // The scripts of the new version are unpacked and running.
        Assert.Contains("greeting = \"版本 2", LauncherRig.InstalledScript("config/strings.lua"));
        Assert.Contains("version = \"1.0.2\"", LauncherRig.InstalledScript("fwk/kqfwk.lua"));
        Assert.Contains("name = \"Frozen Lake\"", LauncherRig.InstalledScript("config/levels.lua"));
        Assert.Equal("1", Preferences.GetString("is_check_dst_lua_zip"));
        Assert.Equal("2", Preferences.GetString("local_ver"));
        Assert.True(rig.Logged("[fwk] start, framework 1.0.2"));
        Assert.True(rig.Logged("[game] main view shown: 版本 2 · 已从服务器更新"));
        Assert.True(rig.Logged("[game] progress read: 0 points, 0 coins, level 1 unlocked, 4 levels"));
        Assert.DoesNotContain(rig.Messages, m => m.Kind >= LogKind.Warning && m.Text.StartsWith('['));

        // A later start: the online parameters and the configuration manifest, nothing else.
        rig.Server.ClearRequests();
        rig.Dialogs.Clear();
        rig.Messages.Clear();
        rig.Start();
        Assert.Equal(["POST /param", "GET /hotzip/2/res_list.json"], rig.Server.Requests.Select(r => r.Method + " " + r.Path));
        Assert.Empty(rig.Dialogs);
        Assert.True(KQLuaEnv.HasFramework);
    }


    private static Dictionary<string, string> Manifest(string path)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        return doc.RootElement.GetProperty("res_list").EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetProperty("md5").GetString()!);
    }
}
