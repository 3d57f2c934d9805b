/*
 * Runs the launcher as a child process against a local content server, with one thing broken per
 * case, and checks its exit code and the reason it prints. Serve writes a working package and
 * release first; the chosen case then damages that package, adds a server fault or only supplies
 * extra arguments. The child starts last, when the package and server are ready.
 */
using Trellis.ContentServer;
using Trellis.Tools;
using Xunit;

namespace Flow.Tests.LauncherB;

/// <summary>Runs that cannot go on and have nobody to answer a dialog (`--until-main`, or the minimal launcher,
/// which has no screen) end with a non-zero exit that says why, instead of waiting for ever.</summary>
public sealed class UnattendedFailureTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each case, so the random part gives every case its own
    /// folder.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "trellis-unattended-" + Guid.NewGuid().ToString("N")[..8]);
    private readonly SampleContent sample = StarterSample.Content;

    private string Data => Path.Combine(root, "data");

    private string Package => Path.Combine(root, "package");

    public void Dispose()
    {
        // A file still in use can make the delete fail, and that should not decide the test's
        // result.
        try { Directory.Delete(root, recursive: true); }
        catch (IOException) { }
    }

    public static TheoryData<string, string> Cases => new()
    {
        { "activity-fails", "getObbPath" },
        { "minimal-unpack-fails", "fwk.zip" },
        { "framework-fails", "the script framework did not start" },
        { "framework-start-raises", "the framework raised at its start" },
        { "package-section-invalid", "\"trellis\" has an unknown member \"rollback\"" },
        // A retry dialog that keeps coming back is answered ten times, then the run gives up.
        { "server-keeps-failing", "10 times in a row" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_run_exits_non_zero_with_the_reason(string name, string reason)
    {
        Directory.CreateDirectory(root);
        using var server = Serve(name == "framework-start-raises" ? StarterSample.RaisingAtStart(sample.Package, "the framework raised at its start") : sample.Package);
        if (name == "server-keeps-failing") server.AddFault(new FaultRule { Pattern = "*/res_list.json", Status = 503 });
        // Some arms also edit the package on disk, so this must run after Serve has written it.
        // "framework-fails" has no arm of its own and takes the default.
        string[] args = name switch
        {
            "activity-fails" => ["--platform", "android", "--activity", Activity("""{ "getObbPath": { "error": "no storage mounted" } }""")],
            "minimal-unpack-fails" => MinimalPackage(),
            "framework-start-raises" => [],
            "package-section-invalid" => WithSection("""{"rollback": 2}"""),
            "server-keeps-failing" => [],
            _ => ["--scene", "main"],
        };

        using var app = AppChild.Start(false, ["run", "--package", Package, "--data", Data, "--headless", "--auto-confirm", "--until-main", "--unpaced", .. args]);

        // The time limit turns an endless wait into a failure that shows the child's output.
        Assert.True(app.Wait(TimeSpan.FromSeconds(60)), "the run did not end:\n" + app.Output);
        Assert.NotEqual(0, app.ExitCode);
        // The prefix and the reason must be on the same line; the reason elsewhere in the output
        // does not count.
        Assert.Contains(app.Lines, l => l.StartsWith("trellis: ", StringComparison.Ordinal) && l.Contains(reason, StringComparison.Ordinal));
    }

    private string Activity(string json)
    {
        var path = Path.Combine(root, "activity.json");
        File.WriteAllText(path, json);
        return path;
    }

    /// <summary>
    /// Sets only the "trellis" member and keeps the rest of the configuration. The fault lies in
    /// the package, so no extra arguments are returned.
    /// </summary>
    private string[] WithSection(string section)
    {
        var path = Path.Combine(Package, "Param_config.json");
        var config = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(path))!.AsObject();
        config["trellis"] = System.Text.Json.Nodes.JsonNode.Parse(section);
        File.WriteAllText(path, config.ToJsonString());
        return [];
    }

    /// <summary>
    /// Removes the package Serve wrote, so nothing of it is left beside the minimal one, and
    /// damages fwk.zip last so that the package writer cannot replace it.
    /// </summary>
    private string[] MinimalPackage()
    {
        Directory.Delete(Package, recursive: true);
        PackageWriter.WriteMinimalPackage(Package, sample.Package);
        PackageWriter.WriteDamagedArchive(Package, "fwk.zip");
        return ["--minimal"];
    }

    /// <summary>
    /// The server starts before anything is published because both the package and the release
    /// record contain its address. It therefore receives onlineParams empty, and the record is set
    /// afterwards under "unattended", the same name the package asks for.
    /// </summary>
    private ContentServer Serve(ContentRelease release)
    {
        var tree = Path.Combine(root, "server");
        Directory.CreateDirectory(tree);
        var onlineParams = new OnlineParams("/param");
        var server = ContentServer.Start(new ContentServerOptions { Root = tree, Params = onlineParams });
        ContentWriter.WritePackage(release, Package, new PackageSettings { ServerUrl = server.BaseAddress + "/param", OnlineParam = "unattended" });
        onlineParams.Set("unattended", ContentWriter.WriteServerRelease(release, tree).Record(server.BaseAddress).ToJson());
        return server;
    }
}
