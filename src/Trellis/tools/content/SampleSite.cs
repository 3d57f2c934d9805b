using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Trellis.Tools;

/// <summary>A sample game written out for a run: its installation package and a content server tree that holds
/// the package's release and the patch one step ahead of it. Written once and rewritten only when the sample's
/// sources change.</summary>
public sealed class SampleSite
{
    /// <summary>The path of the online parameter service on the content server.</summary>
    public const string ParamsPath = "/param";

    private const string StampFile = "site.json";

    private readonly Lazy<SampleContent> _content;
    private readonly SampleContent _versions;

    private SampleSite(string folder, Lazy<SampleContent> content, SampleContent versions, ServerRelease patch)
    {
        Folder = folder;
        _content = content;
        _versions = versions;
        Patch = patch;
    }

    public string Folder { get; }

    /// <summary>The installation package (the read-only data folder of the run).</summary>
    public string PackageFolder => Path.Combine(Folder, "package");

    /// <summary>The root of the content server tree.</summary>
    public string ServerRoot => Path.Combine(Folder, "server");

    /// <summary>The sample's content with its bundles, built on first use (a site already written needs them only
    /// for what it does not hold yet).</summary>
    public SampleContent Content => _content.Value;

    /// <summary>The name of the sample's online parameter set.</summary>
    public string OnlineParam => _versions.OnlineParam;

    public ServerRelease Patch { get; }

    /// <summary>Writes the site of <paramref name="sampleFolder"/> into <paramref name="siteFolder"/> unless it is
    /// already there for the same sources.</summary>
    public static SampleSite Prepare(string sampleFolder, string siteFolder, Func<string, IReadOnlyDictionary<string, byte[]>> buildBundles)
    {
        // The stamp first: a site written for the same sources is used as it is, without building its bundles.
        var stamp = SourceStamp(sampleFolder);
        var stampPath = Path.Combine(siteFolder, StampFile);
        if (File.Exists(stampPath) && ReadStamp(stampPath) is { } old && old.Stamp == stamp)
        {
            var versions = SampleContent.Load(sampleFolder, _ => new Dictionary<string, byte[]>());
            return new SampleSite(siteFolder, new Lazy<SampleContent>(() => SampleContent.Load(sampleFolder, buildBundles)), versions,
                new ServerRelease(versions.Patch, old.FwkSize, old.GameSize));
        }
        var content = SampleContent.Load(sampleFolder, buildBundles);
        // Written beside the old site and swapped in, so a cut run never leaves half a site behind a valid stamp.
        var fresh = siteFolder + ".new";
        if (Directory.Exists(fresh)) Directory.Delete(fresh, recursive: true);
        ContentWriter.WritePackage(content.Package, Path.Combine(fresh, "package"), Settings(content, "http://127.0.0.1/"));
        ContentWriter.WriteServerRelease(content.Package, Path.Combine(fresh, "server"));
        var patch = ContentWriter.WriteServerRelease(content.Patch, Path.Combine(fresh, "server"));
        File.WriteAllText(Path.Combine(fresh, StampFile), new JsonObject
        {
            ["stamp"] = stamp,
            ["fwk_size"] = patch.FwkSize,
            ["game_size"] = patch.GameSize,
        }.ToJsonString());
        if (Directory.Exists(siteFolder)) Directory.Delete(siteFolder, recursive: true);
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(siteFolder))!);
        Directory.Move(fresh, siteFolder);
        return new SampleSite(siteFolder, new Lazy<SampleContent>(content), content, patch);
    }

    /// <summary>Points the package at a running server: its "Param_config.json" names the parameter service there.</summary>
    public void UseServer(string baseAddress) =>
        ContentWriter.WriteParamConfig(_versions.Package, PackageFolder, Settings(_versions, baseAddress.TrimEnd('/') + ParamsPath));

    /// <summary>The online record that announces the patch on a server at <paramref name="baseAddress"/>.</summary>
    public OnlineParamRecord Record(string baseAddress) => Patch.Record(baseAddress.TrimEnd('/'));

    private static PackageSettings Settings(SampleContent content, string serverUrl) => new()
    {
        ServerUrl = serverUrl,
        OnlineParam = content.OnlineParam,
    };

    private static string SourceStamp(string folder)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (var file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            hash.AppendData(Encoding.UTF8.GetBytes(Path.GetRelativePath(folder, file).Replace('\\', '/') + "\n"));
            hash.AppendData(File.ReadAllBytes(file));
        }
        // The writer's layout is part of what a site was made from; raise this when it changes.
        hash.AppendData(Encoding.UTF8.GetBytes("site layout 1"));
        return Convert.ToHexStringLower(hash.GetHashAndReset());
    }

    private static (string Stamp, long FwkSize, long GameSize)? ReadStamp(string path)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            var r = doc.RootElement;
            return (r.GetProperty("stamp").GetString() ?? "", r.GetProperty("fwk_size").GetInt64(), r.GetProperty("game_size").GetInt64());
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or IOException)
        {
            return null;
        }
    }
}
