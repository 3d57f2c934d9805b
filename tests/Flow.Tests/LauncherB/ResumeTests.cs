using System.Security.Cryptography;
using KQFwk.Core;
using Trellis.ContentServer;
using Trellis.Engine;
using Trellis.Tools;
using Xunit;

namespace Flow.Tests.LauncherB;

/// <summary>A run that ends while a large bundle downloads leaves its ".temp"; the next run asks for the rest with
/// "bytes=N-" and ends with the right file.</summary>
public sealed class ResumeTests
{
    [Fact]
    public void The_next_run_resumes_a_cut_download()
    {
        var sample = StarterSample.Content;
        var big = new byte[3 * 1024 * 1024];
        new Random(3).NextBytes(big);
        var patch = sample.Patch with { Bundles = new Dictionary<string, byte[]>(sample.Patch.Bundles) { ["big/stage"] = big } };
        const string path = "/ver/android/ver_2/ab/big/stage";
        using var rig = new LauncherRig([new FaultRule { Pattern = path, BytesPerSecond = 512 * 1024, Times = 1 }]);
        rig.WritePackage(sample.Package);
        rig.Publish(sample.Package);
        rig.Publish(patch);
        var temp = Path.Combine(LauncherRig.Data, "ver_data", "ab", "big", "stage.temp");

        // The first run ends (its transfer cut off) once part of the bundle is on disk.
        rig.Start(_ => File.Exists(temp) && new FileInfo(temp).Length > 256 * 1024);
        LauncherDownLoad.downLoader?.Abort();
        WaitForQuiet(temp);
        var held = new FileInfo(temp).Length;
        Assert.InRange(held, 1, big.Length - 1);

        rig.Start();

        var requests = rig.Server.Requests.Where(r => r.Path == path).ToList();
        Assert.Equal(2, requests.Count);
        Assert.Null(requests[0].Range);
        Assert.Equal("bytes=" + held + "-", requests[1].Range);
        var target = Path.Combine(LauncherRig.Data, "ver_data", "ab", "big", "stage");
        Assert.Equal(big, File.ReadAllBytes(target));
        Assert.False(File.Exists(temp));
        Assert.Equal(Convert.ToHexStringLower(MD5.HashData(big)), Preferences.GetString("big/stage"));
        Assert.True(KQLuaEnv.HasFramework);
    }

    // The cut transfer's last write lands before the next run reads the length.
    private static void WaitForQuiet(string file)
    {
        var last = -1L;
        for (var i = 0; i < 100; i++)
        {
            var now = new FileInfo(file).Length;
            if (now == last) return;
            last = now;
            Thread.Sleep(20);
        }
    }
}
