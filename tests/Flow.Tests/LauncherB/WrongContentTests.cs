using System.Security.Cryptography;
using System.Text.Json.Nodes;
using KQFwk.Core;
using Trellis.Engine;
using Trellis.Tools;
using Xunit;

namespace Flow.Tests.LauncherB;

/// <summary>A server without "content-md5" (plain static serving) hands out files that are not the listed ones:
/// each is deleted and offered again through the retry dialog, never recorded, and the run ends correct.</summary>
public sealed class WrongContentTests
{
    private static readonly SampleContent Sample = StarterSample.Content;

    public static TheoryData<string, string> Cases => new()
    {
        { "other-bytes", "ver/android/ver_2/ab/ui/main" },
        { "truncated", "ver/android/ver_2/ab/ui/main" },
        { "other-bytes", "hotzip/2/config/strings.zip" },
        { "truncated", "pkg/1.0.2.zip" },
        { "longer", "pkg/1.0.2.zip" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_wrong_file_is_fetched_again_and_only_the_right_one_recorded(string fault, string served)
    {
        using var rig = new LauncherRig(contentMd5: false);
        rig.OfferPatch(Sample);
        var path = Path.Combine(rig.ServerRoot, served);
        var good = File.ReadAllBytes(path);
        var wrong = fault switch
        {
            "other-bytes" => good.Select((b, i) => i == good.Length / 2 ? (byte)(b ^ 0xFF) : b).ToArray(),
            "truncated" => good[..(good.Length / 2)],
            _ => [.. good, 0],
        };
        File.WriteAllBytes(path, wrong);
        var restored = false;
        rig.EachFrame = r =>
        {
            if (restored || !r.Dialogs.Any(d => d.StartsWith(Language_config.down_err, StringComparison.Ordinal))) return;
            restored = true;
            File.WriteAllBytes(path, good);
        };

        rig.Start();

        Assert.True(restored, "the wrong file was taken without a retry dialog");
        Assert.Equal(2, rig.RequestPaths.Count(p => p == "/" + served));
        var local = served.StartsWith("ver/", StringComparison.Ordinal)
            ? Path.Combine(LauncherRig.Data, "ver_data", "ab", "ui", "main")
            : null;
        if (local != null)
        {
            Assert.Equal(good, File.ReadAllBytes(local));
            Assert.Equal(Convert.ToHexStringLower(MD5.HashData(good)), Preferences.GetString("ui/main"));
        }
        var fwk = LauncherRig.InstalledScript("fwk/kqfwk.lua");
        Assert.Contains("version = \"1.0.2\"", fwk);
        Assert.Contains("版本 2", LauncherRig.InstalledScript("config/strings.lua"));
        Assert.Equal("2", Preferences.GetString("local_ver"));
        Assert.True(KQLuaEnv.HasFramework);
    }

    [Fact]
    public void A_manifest_digest_no_file_can_match_is_never_recorded()
    {
        using var rig = new LauncherRig(contentMd5: false);
        rig.OfferPatch(Sample);
        var manifestPath = Path.Combine(rig.ServerRoot, "ver", "android", "ver_2", "res_list.json");
        var manifest = JsonNode.Parse(File.ReadAllText(manifestPath))!;
        manifest["res_list"]!["ui/main"]!["md5"] = 12345;
        File.WriteAllText(manifestPath, manifest.ToJsonString());

        rig.Start(r => r.Dialogs.Any(d => d.StartsWith(Language_config.down_err, StringComparison.Ordinal)));

        Assert.NotEqual("12345", Preferences.GetString("ui/main"));
        Assert.False(File.Exists(Path.Combine(LauncherRig.Data, "ver_data", "ab", "ui", "main")));
        Assert.NotEqual("2", Preferences.GetString("local_ver"));
        Assert.False(KQLuaEnv.HasFramework);
    }
}
