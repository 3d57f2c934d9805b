using System.Security.Cryptography;
using System.Text.Json;
using KQFwk.Core;
using Trellis.ContentServer;
using Trellis.Engine;
using Trellis.Tools;
using Xunit;

namespace Flow.Tests.LauncherB;

/// <summary>Faults of the content server during the patch: each run ends with the right files and preferences
/// after the retries that the dialogs offer.</summary>
public sealed class PatchFaultTests
{
    private const string Bundle = "/ver/android/ver_2/ab/ui/main";
    private const string Config = "/hotzip/2/config/strings.zip";

    private static readonly SampleContent Sample = StarterSample.Content;

    public static TheoryData<string> Faults => new() { "404", "md5", "stall", "config-digest" };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_fault_ends_with_correct_files_and_preferences(string fault)
    {
        var rules = fault switch
        {
            "404" => new[] { new FaultRule { Pattern = Bundle, Status = 404, Times = 1 } },
            "md5" => [new FaultRule { Pattern = Bundle, WrongMd5 = true, Times = 1 }],
            "stall" => [new FaultRule { Pattern = Bundle, StallAfterBytes = 100, Times = 1 }],
            _ => [],
        };
        using var rig = new LauncherRig(rules);
        rig.OfferPatch(Sample);
        var configPath = Path.Combine(rig.ServerRoot, "hotzip", "2", "config", "strings.zip");
        var goodConfig = File.ReadAllBytes(configPath);
        if (fault == "stall")
        {
            var skewed = false;
            rig.EachFrame = r =>
            {
                // Nothing arrives any more: let the watchdog see more than 10 s of silence.
                if (!skewed && LauncherDownLoad.downLoader is { } task && DateTime.UtcNow.Ticks - task.last_receive_time > TimeSpan.TicksPerSecond / 2)
                {
                    skewed = true;
                    r.SkewClock(10.5);
                }
            };
        }
        if (fault == "config-digest")
        {
            // The server holds another archive under the name for the first request, then the right one.
            File.WriteAllBytes(configPath, File.ReadAllBytes(Path.Combine(rig.ServerRoot, "hotzip", "2", "config", "items.zip")));
            var restored = false;
            rig.EachFrame = r =>
            {
                // Once: rewriting the file while it is being served would tear the answer.
                if (restored || !r.Dialogs.Any(d => d.StartsWith(Language_config.down_err, StringComparison.Ordinal))) return;
                restored = true;
                File.WriteAllBytes(configPath, goodConfig);
            };
        }

        rig.Start();

        var retried = fault == "config-digest" ? Config : Bundle;
        Assert.True(rig.RequestPaths.Count(p => p == retried) >= 2, "the failed file was asked for again");
        Assert.Contains(rig.Dialogs, d => d.StartsWith(Language_config.down_err, StringComparison.Ordinal));
        var manifest = Path.Combine(rig.ServerRoot, "ver", "android", "ver_2");
        Assert.Equal(File.ReadAllBytes(Path.Combine(manifest, "ab", "ui", "main")), File.ReadAllBytes(Path.Combine(LauncherRig.Data, "ver_data", "ab", "ui", "main")));
        Assert.Equal(Md5(Path.Combine(manifest, "ab", "ui", "main")), Preferences.GetString("ui/main"));
        Assert.Equal(Md5(configPath), Preferences.GetString("strings"));
        Assert.Contains("版本 2", LauncherRig.InstalledScript("config/strings.lua"));
        Assert.False(File.Exists(Path.Combine(LauncherRig.Data, "ver_data", "ab", "ui", "main.temp")));
        Assert.Equal("2", Preferences.GetString("local_ver"));
        Assert.True(KQLuaEnv.HasFramework);
        // The retry's bytes count towards the bar, and a file fetched again is not counted twice.
        Assert.Equal(LauncherPatch.patch_size, LauncherPatch.patch_size_t);
    }

    private static string Md5(string path) => Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(path)));
}
