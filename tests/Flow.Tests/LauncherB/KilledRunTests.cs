/*
 * Runs the app as a child process against a content server in the test process, to check what a
 * run ended from outside leaves behind. Each test calls Serve first, because it writes the package
 * folder that Run's arguments point the child at and puts the patch online. One test kills a child
 * mid-download and, after a second child, checks the server's request log, the bundle and the
 * preferences. The other signals a windowed child and judges its screenshot by the order of its
 * output lines.
 */
using System.Security.Cryptography;
using System.Text.Json;
using Trellis.ContentServer;
using Trellis.Tools;
using Xunit;

namespace Flow.Tests.LauncherB;

/// <summary>The app as a process: killed while a large bundle downloads, the next run resumes with "bytes=N-";
/// and a window shot of the launcher during the patch download.</summary>
public sealed class KilledRunTests : IDisposable
{
    /// <summary>
    /// Ends in the bundle key "big/stage"; the same path selects the throttled answer and picks the
    /// requests out of the server's log.
    /// </summary>
    private const string Big = "/ver/android/ver_2/ab/big/stage";

    private readonly string root = Path.Combine(Path.GetTempPath(), "trellis-killed-" + Guid.NewGuid().ToString("N")[..8]);
    private readonly SampleContent sample = StarterSample.Content;

    private string Data => Path.Combine(root, "data");

    private string Package => Path.Combine(root, "package");

    public void Dispose()
    {
        try { Directory.Delete(root, recursive: true); }
        catch (IOException) { }
    }

    [Fact]
    public void A_run_killed_during_a_large_download_is_resumed_by_the_next()
    {
        var big = new byte[4 * 1024 * 1024];
        new Random(11).NextBytes(big);
        var patch = WithBundle(sample.Patch, "big/stage", big);
        // At 256 KiB/s the 4 MiB would take about 16 seconds, so the kill lands mid-transfer; the
        // rule is limited to one use, which leaves the resumed request unthrottled.
        using var server = Serve(patch, new FaultRule { Pattern = Big, BytesPerSecond = 256 * 1024, Times = 1 });
        var temp = Path.Combine(Data, "ver_data", "ab", "big", "stage.temp");

        using (var first = AppChild.Start(false, Run("--unpaced")))
        {
            var deadline = DateTime.UtcNow.AddSeconds(60);
            while (!(File.Exists(temp) && new FileInfo(temp).Length > 300 * 1024))
            {
                Assert.True(DateTime.UtcNow < deadline, "the first run never got into the large download:\n" + first.Output);
                Thread.Sleep(20);
            }
            first.Kill();
        }
        // Must be read before the second run touches the file: with 320000 bytes held, that run
        // has to ask for "bytes=320000-".
        var held = new FileInfo(temp).Length;

        using (var second = AppChild.Start(false, Run("--until-main", "--unpaced")))
        {
            Assert.True(second.Wait(TimeSpan.FromSeconds(60)), "the second run did not reach the game:\n" + second.Output);
            Assert.Equal(0, second.ExitCode);
            Assert.Contains("[fwk] start, framework 1.0.2", second.Output);
        }
        var requests = server.Requests.Where(r => r.Path == Big).ToList();
        Assert.Equal(2, requests.Count);
        Assert.Null(requests[0].Range);
        Assert.Equal("bytes=" + held + "-", requests[1].Range);
        Assert.Equal(big, File.ReadAllBytes(Path.Combine(Data, "ver_data", "ab", "big", "stage")));
        using var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(Data, "preferences.json")));
        Assert.Equal(Convert.ToHexStringLower(MD5.HashData(big)), prefs.RootElement.GetProperty("big/stage").GetString());
        Assert.Equal("2", prefs.RootElement.GetProperty("local_ver").GetString());
    }

    [Fact]
    public void Window_shot_of_the_patch_download()
    {
        // Slow answers keep the patch download on screen long enough for the shot.
        using var server = Serve(sample.Patch,
            new FaultRule { Pattern = "/ver/android/ver_2/ab/*", BytesPerSecond = 400 },
            new FaultRule { Pattern = "/hotzip/2/config/*", BytesPerSecond = 400 },
            new FaultRule { Pattern = "/pkg/*", BytesPerSecond = 400 });
        var shot = Path.Combine(root, "patch.png");
        // Ended by SIGTERM once the download shows, which saves the shot of the last frame; the frame count only
        // bounds a run that never gets there.
        using var app = AppChild.Start(true, Run("--frames", "36000", "--unpaced", "--screenshot", shot));
        var deadline = DateTime.UtcNow.AddSeconds(60);
        // Ends on the download line, the deadline or the child's exit; the 20 ms wait is also the
        // pause between polls.
        while (!app.Lines.Any(l => l.Contains("[下载中]", StringComparison.Ordinal)) && DateTime.UtcNow < deadline && !app.Wait(TimeSpan.FromMilliseconds(20))) { }
        if (!app.Wait(TimeSpan.Zero)) app.Signal(15);
        Assert.True(app.Wait(TimeSpan.FromSeconds(60)), "the windowed run did not end:\n" + app.Output);
        var lines = app.Output.Split('\n').ToList();
        var saved = lines.FindIndex(l => l.Contains("screenshot saved"));
        // Above 0 rejects both -1, no such line, and a shot reported before any other output.
        Assert.True(saved > 0, app.Output);
        // Taken while the patch was downloading: after the first download began, before the unpack step.
        Assert.Contains(lines.Take(saved), l => l.Contains("[下载中]"));
        Assert.DoesNotContain(lines.Take(saved), l => l.Contains("开始检查下载下来的代码包"));
        Assert.True(new FileInfo(shot).Length > 10_000);
        // Kept outside root, which Dispose deletes.
        File.Copy(shot, Path.Combine(Path.GetTempPath(), "trellis-patch-download.png"), overwrite: true);
    }

    /// <summary>
    /// Adds --headless unless a screenshot is asked for, so Run("--unpaced") ends in
    /// "--auto-confirm --unpaced --headless".
    /// </summary>
    private string[] Run(params string[] extra) =>
        ["run", "--package", Package, "--data", Data, "--auto-confirm", .. extra, .. (extra.Contains("--screenshot") ? Array.Empty<string>() : ["--headless"])];

    /// <summary>
    /// The server starts first because its address goes into both the package settings and the
    /// online record. The name "kill" must be the same in OnlineParam and in Set, as it ties the
    /// package to its record. The caller disposes the server.
    /// </summary>
    private ContentServer Serve(ContentRelease patch, params FaultRule[] faults)
    {
        var tree = Path.Combine(root, "server");
        Directory.CreateDirectory(tree);
        var onlineParams = new OnlineParams("/param");
        var server = ContentServer.Start(new ContentServerOptions { Root = tree, Params = onlineParams, Faults = faults });
        ContentWriter.WritePackage(sample.Package, Package, new PackageSettings { ServerUrl = server.BaseAddress + "/param", OnlineParam = "kill" });
        ContentWriter.WriteServerRelease(sample.Package, tree);
        onlineParams.Set("kill", ContentWriter.WriteServerRelease(patch, tree).Record(server.BaseAddress).ToJson());
        return server;
    }

    /// <summary>
    /// Copies the dictionary, so the bundles of the sample release stay unchanged; a key already
    /// present is replaced.
    /// </summary>
    private static ContentRelease WithBundle(ContentRelease r, string key, byte[] bytes) =>
        r with { Bundles = new Dictionary<string, byte[]>(r.Bundles) { [key] = bytes } };
}
