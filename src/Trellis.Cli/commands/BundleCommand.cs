using Trellis.Tools;

namespace Trellis.Cli;

/// <summary>`trellis bundle build SRC OUT [--res-list FILE]`: bundles, the manifest bundle and "res_list.json".</summary>
public sealed class BundleCommand : ICommand
{
    public string Name => "bundle";

    public string Usage => "bundle build SRC OUT [--res-list FILE]";

    public string Summary => "Builds asset bundles (one folder of SRC per bundle), the manifest bundle \"ab\" and res_list.json into OUT.";

    public IReadOnlyList<OptionHelp> Options =>
    [
        new("SRC", "One folder per bundle (nested folders give names like ui/login); an optional _bundle.json per folder gives dependencies and asset types."),
        new("OUT", "Where the bundles, the manifest bundle \"ab\" and res_list.json are written."),
        new("--res-list FILE", "Write the manifest res_list.json to FILE instead of OUT/res_list.json."),
    ];

    public int Run(string[] args)
    {
        var a = new ArgReader(args);
        var resList = a.Option("--res-list");
        var rest = a.Rest(3, "bundle build SRC OUT");
        if (rest[0] != "build") throw new UsageException($"unknown action '{rest[0]}' (expected build)");
        if (!Directory.Exists(rest[1])) throw new UsageException($"source folder '{rest[1]}' does not exist");
        try
        {
            var built = BundleBuilder.Build(rest[1], rest[2], resList);
            foreach (var b in built) Console.WriteLine($"{b.Name}  {b.Size} bytes  {b.Md5}");
            Console.WriteLine($"{built.Count} bundles written to {rest[2]}; manifest {resList ?? Path.Combine(rest[2], BundleBuilder.ResListFileName)}");
            return 0;
        }
        catch (Exception e) when (e is BundleBuildException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"trellis bundle: error: {e.Message}");
            return 1;
        }
    }
}
