using Trellis.ContentServer;
using Trellis.Engine;
using Trellis.Tools;

namespace Trellis.Cli;

/// <summary>The default road of `trellis run`: without --package the app runs the built-in starter sample against
/// an embedded content server on 127.0.0.1 that offers one patch ahead of the sample's installation package.</summary>
public sealed class StarterRun : IDisposable
{
    private readonly ContentServer.ContentServer server;

    private StarterRun(SampleSite site, ContentServer.ContentServer server)
    {
        Site = site;
        this.server = server;
    }

    public SampleSite Site { get; }

    public string BaseAddress => server.BaseAddress;

    public IReadOnlyList<RequestRecord> Requests => server.Requests;

    /// <summary>Starts the starter road when <paramref name="args"/> name no package; otherwise returns null and
    /// leaves <paramref name="settings"/> as they are.</summary>
    public static StarterRun? StartIfDefault(string[] args, ref RunSettings settings)
    {
        if (args.Contains("--package") || settings.Scene == ComponentsScene.SceneName) return null;
        if (settings.Minimal)
        {
            settings = settings with { PackageFolder = MinimalPackage(settings.DataFolder) };
            return null;
        }
        var run = Start(SampleFolder(), SiteFolder(settings.DataFolder));
        settings = settings with { PackageFolder = run.Site.PackageFolder };
        return run;
    }

    /// <summary>Writes the sample site (first use only) and starts its server.</summary>
    public static StarterRun Start(string sampleFolder, string siteFolder)
    {
        var site = SampleSite.Prepare(sampleFolder, siteFolder, StarterBundles.Build);
        var onlineParams = new OnlineParams(SampleSite.ParamsPath);
        var server = ContentServer.ContentServer.Start(new ContentServerOptions { Root = site.ServerRoot, Host = "127.0.0.1", Params = onlineParams });
        onlineParams.Set(site.OnlineParam, site.Record(server.BaseAddress).ToJson());
        site.UseServer(server.BaseAddress);
        Log.Info($"starter: sample content at {site.Folder}, content server {server.BaseAddress}");
        return new StarterRun(site, server);
    }

    /// <summary>The minimal launcher's build of the sample: its installed release as the four archives, no server.</summary>
    private static string MinimalPackage(string dataFolder)
    {
        var site = SampleSite.Prepare(SampleFolder(), SiteFolder(dataFolder), StarterBundles.Build);
        var folder = Path.Combine(site.Folder, "minimal");
        if (!File.Exists(Path.Combine(folder, "ab.zip"))) PackageWriter.WriteMinimalPackage(folder, site.Content.Package);
        return folder;
    }

    /// <summary>Where the sample site lives for a persistent data folder: beside it, never inside it.</summary>
    public static string SiteFolder(string dataFolder)
    {
        var full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(dataFolder));
        return full + "-starter";
    }

    /// <summary>The starter sample's sources: shipped beside the program, or found in the source tree.</summary>
    public static string SampleFolder()
    {
        var shipped = Path.Combine(AppContext.BaseDirectory, "samples", "starter");
        if (File.Exists(Path.Combine(shipped, "versions.json"))) return shipped;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "samples", "starter");
            if (File.Exists(Path.Combine(candidate, "versions.json"))) return candidate;
        }
        throw new DirectoryNotFoundException($"the starter sample (samples/starter/versions.json) is neither beside the program in '{AppContext.BaseDirectory}' nor in a parent folder");
    }

    public void Dispose() => server.Dispose();
}
