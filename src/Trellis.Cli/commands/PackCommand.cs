using Trellis.ContentServer;
using Trellis.Tools;

namespace Trellis.Cli;

/// <summary>`trellis pack`: a sample game folder into an installation package, a content server tree and the online
/// parameters that announce its patch.</summary>
public sealed class PackCommand : ICommand
{
    public string Name => "pack";

    public string Usage => "pack SAMPLE OUT [--server http://127.0.0.1:8080] [--platform android|ios] [--key K] [--sign-key FILE]";

    public string Summary => "Writes OUT/package (the installation package), OUT/server (the content tree: the package's release and the patch) "
        + "and OUT/params.json for `trellis serve OUT/server --params OUT/params.json --port N` at the --server address.";

    public IReadOnlyList<OptionHelp> Options =>
    [
        new("SAMPLE", "The game folder: versions.json, lua/ (every folder of scripts) and bundles/."),
        new("OUT", "Where package/, server/ and params.json are written."),
        new("--server URL", "The content server's address that the package asks (default http://127.0.0.1:8080)."),
        new("--platform NAME", "android (default) or ios: the platform folder of the content tree."),
        new("--key K", "The script key the scripts are encrypted with (default: this build's key)."),
        new("--sign-key FILE", "A key of `trellis keygen`: signs the server's lists and script packages, and the package then refuses unsigned content."),
    ];

    /// <summary>The record of the last pack into OUT: what the published patch's versions stand for.</summary>
    public const string LastPackFile = "pack.json";

    public int Run(string[] args)
    {
        var a = new ArgReader(args);
        var server = (a.Option("--server") ?? "http://127.0.0.1:8080").TrimEnd('/');
        var platform = a.Option("--platform") ?? "android";
        var key = a.Option("--key");
        var signKeyPath = a.Option("--sign-key");
        var rest = a.Rest(2, "a sample folder and an output folder: pack SAMPLE OUT");
        if (platform is not ("android" or "ios")) throw new UsageException($"option --platform expects android or ios, got '{platform}'");
        if (!Uri.TryCreate(server, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
            throw new UsageException($"option --server expects an http address, got '{server}'");
        if (key is { Length: 0 }) throw new UsageException("option --key must not be empty");
        if (signKeyPath != null && !File.Exists(signKeyPath)) throw new UsageException($"option --sign-key: key file '{signKeyPath}' does not exist");
        try
        {
            using var signKey = signKeyPath == null ? null : ContentSigner.LoadPrivateKey(signKeyPath);
            var sample = SampleContent.Load(rest[0], StarterBundles.Build);
            var output = rest[1];
            var lastPack = ReadLastPack(output);
            ContentWriter.WritePackage(sample.Package, Path.Combine(output, "package"),
                new PackageSettings { ServerUrl = server + SampleSite.ParamsPath, OnlineParam = sample.OnlineParam, ParallelDownloads = 4, SafeUpdates = true,
                    PublicKey = signKey == null ? null : ContentSigner.PublicKeyBase64(signKey) }, key);
            ContentWriter.WriteServerRelease(sample.Package, Path.Combine(output, "server"), platform, key);
            var patch = ContentWriter.WriteServerRelease(sample.Patch, Path.Combine(output, "server"), platform, key);
            if (signKey != null) Console.WriteLine($"signed {ContentSigner.SignTree(Path.Combine(output, "server"), signKey)} lists and script packages");
            ContentWriter.WriteOnlineParams(Path.Combine(output, "params.json"), SampleSite.ParamsPath, sample.OnlineParam, patch.Record(server));
            // What the content server will make of it, checked now rather than at the first request.
            OnlineParams.Load(Path.Combine(output, "params.json"));
            WarnOfStaleVersions(sample, lastPack, output);
            Console.WriteLine($"packed {rest[0]} into {Path.GetFullPath(output)}: package, server, params.json for {server}");
            Console.WriteLine("a running `trellis serve` with --params " + Path.Combine(output, "params.json") + " reads the new parameters by itself");
            return 0;
        }
        catch (Exception e) when (e is ArgumentException or InvalidDataException or IOException or UnauthorizedAccessException or BundleBuildException)
        {
            Console.Error.WriteLine($"trellis pack: {e.Message}");
            return 1;
        }
    }

    // A version that stays while its content changes leaves players on the old content; say so before it ships.
    private static void WarnOfStaleVersions(SampleContent sample, ReleaseDigest? lastPatch, string output)
    {
        var package = ReleaseDigest.Of(sample.Package);
        var patch = ReleaseDigest.Of(sample.Patch);
        var warnings = patch.StaleVersions(package, "package", "patch").ToList();
        if (lastPatch != null) warnings.AddRange(patch.StaleVersions(lastPatch, "the last pack's patch", "this one"));
        if (sample.Patch.Game.OutOfReachWarning() is { } unreachable) warnings.Add(unreachable);
        foreach (var w in warnings) Console.Error.WriteLine("trellis pack: warning: " + w);
        var record = new System.Text.Json.Nodes.JsonObject { ["patch"] = patch.ToJson() };
        Trellis.Engine.AtomicFile.WriteAllBytes(Path.Combine(output, LastPackFile), System.Text.Encoding.UTF8.GetBytes(record.ToJsonString()));
    }

    private static ReleaseDigest? ReadLastPack(string output)
    {
        var path = Path.Combine(output, LastPackFile);
        if (!File.Exists(path)) return null;
        try { return ReleaseDigest.FromJson(System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(path))?["patch"]); }
        catch (System.Text.Json.JsonException) { return null; }
    }
}
