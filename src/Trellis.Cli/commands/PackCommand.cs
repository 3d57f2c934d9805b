using Trellis.ContentServer;
using Trellis.Tools;

namespace Trellis.Cli;

/// <summary>`trellis pack`: a sample game folder into an installation package, a content server tree and the online
/// parameters that announce its patch.</summary>
public sealed class PackCommand : ICommand
{
    public string Name => "pack";

    public string Usage => "pack SAMPLE OUT [--server http://127.0.0.1:8080] [--platform android|ios] [--key K]";

    public string Summary => "Writes OUT/package (the installation package), OUT/server (the content tree: the package's release and the patch) "
        + "and OUT/params.json for `trellis serve OUT/server --params OUT/params.json --port N` at the --server address.";

    public int Run(string[] args)
    {
        var a = new ArgReader(args);
        var server = (a.Option("--server") ?? "http://127.0.0.1:8080").TrimEnd('/');
        var platform = a.Option("--platform") ?? "android";
        var key = a.Option("--key");
        var rest = a.Rest(2, "a sample folder and an output folder: pack SAMPLE OUT");
        if (platform is not ("android" or "ios")) throw new UsageException($"option --platform expects android or ios, got '{platform}'");
        if (!Uri.TryCreate(server, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
            throw new UsageException($"option --server expects an http address, got '{server}'");
        if (key is { Length: 0 }) throw new UsageException("option --key must not be empty");
        try
        {
            var sample = SampleContent.Load(rest[0], StarterBundles.Build);
            var output = rest[1];
            ContentWriter.WritePackage(sample.Package, Path.Combine(output, "package"),
                new PackageSettings { ServerUrl = server + SampleSite.ParamsPath, OnlineParam = sample.OnlineParam, ParallelDownloads = 4 }, key);
            ContentWriter.WriteServerRelease(sample.Package, Path.Combine(output, "server"), platform, key);
            var patch = ContentWriter.WriteServerRelease(sample.Patch, Path.Combine(output, "server"), platform, key);
            ContentWriter.WriteOnlineParams(Path.Combine(output, "params.json"), SampleSite.ParamsPath, sample.OnlineParam, patch.Record(server));
            // What the content server will make of it, checked now rather than at the first request.
            OnlineParams.Load(Path.Combine(output, "params.json"));
            Console.WriteLine($"packed {rest[0]} into {Path.GetFullPath(output)}: package, server, params.json for {server}");
            return 0;
        }
        catch (Exception e) when (e is ArgumentException or InvalidDataException or IOException or UnauthorizedAccessException or BundleBuildException)
        {
            Console.Error.WriteLine($"trellis pack: {e.Message}");
            return 1;
        }
    }
}
