/*
 * Runs the built program as a child process, kills it at points spread over its log and checks
 * that one further run repairs the result. Prepare builds the server, the package and the start
 * folder of a stage; each run then works on its own copy made by Restore. The uninterrupted run
 * supplies both the log lines to choose points from and the expected Outcome, a map of file hashes
 * and preferences. Kill points run up to four at a time against the one server, and their
 * differences are gathered so that a single assertion reports them together.
 */
using System.Text.Json;
using Trellis.ContentServer;
using Trellis.Tools;
using Xunit;

namespace Flow.Tests.LauncherB;

/// <summary>The app killed (SIGKILL) at many points of a first start, a later-start update and a full package
/// download, the points taken from the log lines of an uninterrupted run; after each kill one clean run must
/// reach the game with every bundle, script and preference as the uninterrupted run left them.</summary>
public sealed class KillPointTests : IDisposable
{
    // Per stage; with three stages more than 50 kills in all.
    private const int PointsPerStage = 17;

    private static readonly Dictionary<string, byte[]> FullPackageBundles = new()
    {
        ["big/one"] = Noise(300_000),
        ["big/two"] = Noise(1_000),
    };

    /// <summary>
    /// A new name for each instance, and xunit makes one instance per test case, so stages do not
    /// share files.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "trellis-killpoints-" + Guid.NewGuid().ToString("N")[..8]);
    private readonly SampleContent sample = StarterSample.Content;

    public void Dispose()
    {
        // A folder that is missing or still in use must not turn a finished test into a failure.
        try { Directory.Delete(root, recursive: true); }
        catch (IOException) { }
    }

    [Theory]
    [InlineData("first-start")]
    [InlineData("later-start")]
    [InlineData("full-package")]
    public void A_run_killed_at_any_point_is_completed_by_the_next(string stage)
    {
        // The server has to outlive the reference run and all the kill runs, as the package
        // carries its address.
        using var server = Prepare(stage, out var package, out var start);
        var reference = Path.Combine(root, "reference");
        // Runs on a copy, because the start folder must stay unchanged for the later copies.
        var referenceLines = RunToGame(package, Restore(start, reference));
        var expected = Outcome(reference);
        // Lines from the first of the launcher up to the game's start; the points spread evenly over them.
        var last = referenceLines.FindIndex(l => l.Contains("[fwk] start", StringComparison.Ordinal));
        Assert.True(last > 10, "the uninterrupted run did not reach the game:\n" + string.Join("\n", referenceLines));
        // Multiplying before dividing keeps the spread even: with last = 171 the points are 1, 11,
        // 21 and so on to 161. With last = 12 the division repeats some values, and Distinct
        // leaves 1 to 11. A point always lies before last.
        var points = Enumerable.Range(0, PointsPerStage).Select(i => 1 + i * (last - 1) / PointsPerStage).Distinct().ToList();

        var failures = new System.Collections.Concurrent.ConcurrentBag<string>();
        Parallel.ForEach(points, new ParallelOptions { MaxDegreeOfParallelism = 4 }, point =>
        {
            var data = Restore(start, Path.Combine(root, "kill-" + point));
            using (var killed = AppChild.Start(false, Args(package, data)))
            {
                var deadline = DateTime.UtcNow.AddSeconds(60);
                // Ends once the line with index point has arrived, the program has exited or a
                // minute is over. Wait also serves as the 2 ms pause between looks, so the kill
                // may land slightly after the line.
                while (killed.Lines.Count <= point && DateTime.UtcNow < deadline && !killed.Wait(TimeSpan.FromMilliseconds(2))) { }
                killed.Kill();
            }
            // The same data folder, now as the kill left it. A run that hangs or exits with an
            // error throws from here and is reported by Parallel.ForEach, not through failures.
            var lines = RunToGame(package, data);
            var outcome = Outcome(data);
            // The union covers names found on one side only; a missing one reads as null and so
            // counts as a difference.
            var differences = expected.Keys.Union(outcome.Keys)
                .Where(k => expected.GetValueOrDefault(k) != outcome.GetValueOrDefault(k))
                .Select(k => $"{k}: expected {expected.GetValueOrDefault(k) ?? "(none)"}, found {outcome.GetValueOrDefault(k) ?? "(none)"}")
                .ToList();
            if (!lines.Any(l => l.Contains("[fwk] start", StringComparison.Ordinal)) || differences.Count > 0)
                failures.Add($"killed after line {point} ('{referenceLines[point]}'):\n  " + string.Join("\n  ", differences) + "\n  last lines: " + string.Join(" | ", lines.TakeLast(5)));
        });

        Assert.True(failures.IsEmpty, string.Join("\n", failures));
    }

    // The content tree and package of a stage, and the data folder its runs start from.
    private ContentServer Prepare(string stage, out string package, out string start)
    {
        var tree = Path.Combine(root, "server");
        Directory.CreateDirectory(tree);
        var onlineParams = new OnlineParams("/param");
        // Started before the package is written, since the package settings need the server's
        // address.
        var server = ContentServer.Start(new ContentServerOptions { Root = tree, Params = onlineParams });
        package = Path.Combine(root, "package");
        start = Path.Combine(root, "start");
        Directory.CreateDirectory(start);
        ContentWriter.WritePackage(sample.Package, package, new PackageSettings { ServerUrl = server.BaseAddress + "/param", OnlineParam = "kill" });
        var first = ContentWriter.WriteServerRelease(sample.Package, tree).Record(server.BaseAddress).ToJson();
        var patch = ContentWriter.WriteServerRelease(sample.Patch, tree).Record(server.BaseAddress).ToJson();
        if (stage == "later-start")
        {
            // A device that entered the game with the package's version, then the update goes online.
            onlineParams.Set("kill", first);
            // Runs in the start folder itself, so the copies made from it later are of an
            // installed device.
            RunToGame(package, start);
        }
        if (stage == "full-package")
        {
            ContentWriter.WriteFullPackage(FullPackageBundles, tree, "7");
            patch["big_package_ver"] = "7";
        }
        // Replaces the first version's record under the same key, so it must come after the
        // installing run above. In every stage, the runs that follow see the patch.
        onlineParams.Set("kill", patch);
        return server;
    }

    private static List<string> RunToGame(string package, string data)
    {
        // Wait returns true only after the redirected output has been read to its end, so the
        // returned lines are complete.
        using var app = AppChild.Start(false, Args(package, data));
        Assert.True(app.Wait(TimeSpan.FromSeconds(90)), "the run did not reach the game:\n" + app.Output);
        Assert.True(app.ExitCode == 0, "the run failed:\n" + app.Output);
        return app.Lines.ToList();
    }

    private static string[] Args(string package, string data) =>
        ["run", "--package", package, "--data", data, "--headless", "--auto-confirm", "--until-main", "--unpaced"];

    // Every installed bundle and script by its bytes, and every preference.
    private static Dictionary<string, string> Outcome(string data)
    {
        // Files are keyed by relative path and preferences by a "pref " prefix, which keeps the
        // two apart. A missing folder adds nothing and later shows as missing names; a missing
        // preferences.json throws.
        var outcome = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var folder in new[] { "lua", Path.Combine("ver_data", "ab") })
        {
            var full = Path.Combine(data, folder);
            if (!Directory.Exists(full)) continue;
            foreach (var file in Directory.EnumerateFiles(full, "*", SearchOption.AllDirectories))
                outcome[Path.GetRelativePath(data, file)] = Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(File.ReadAllBytes(file)));
        }
        using var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "preferences.json")));
        foreach (var p in prefs.RootElement.EnumerateObject()) outcome["pref " + p.Name] = p.Value.ToString();
        return outcome;
    }

    /// <summary>
    /// The target must not hold these files yet, as File.Copy refuses to overwrite. Empty folders
    /// are not carried over, and an empty source, as in a first start, gives an empty data folder.
    /// </summary>
    private static string Restore(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        return to;
    }

    private static byte[] Noise(int length)
    {
        var bytes = new byte[length];
        new Random(5).NextBytes(bytes);
        return bytes;
    }
}
