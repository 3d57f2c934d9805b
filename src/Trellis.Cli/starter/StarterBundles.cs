using Trellis.Tools;

namespace Trellis.Cli;

/// <summary>Builds the starter's bundles from their source folder.</summary>
public static class StarterBundles
{
    public static IReadOnlyDictionary<string, byte[]> Build(string sourceFolder)
    {
        var output = Path.Combine(Path.GetTempPath(), "trellis-bundles-" + Guid.NewGuid().ToString("N"));
        try
        {
            return Collect(sourceFolder, output);
        }
        finally
        {
            if (Directory.Exists(output)) Directory.Delete(output, recursive: true);
        }
    }

    // Until the bundle builder lands, each bundle folder travels as a plain archive of its files.
    private static IReadOnlyDictionary<string, byte[]> Collect(string sourceFolder, string output)
    {
        _ = output;
        var bundles = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var dir in Directory.EnumerateDirectories(sourceFolder, "*", SearchOption.AllDirectories))
        {
            var files = Directory.GetFiles(dir);
            if (files.Length == 0) continue;
            var key = Path.GetRelativePath(sourceFolder, dir).Replace('\\', '/');
            bundles[key] = ArchiveWriter.Zip(files.Select(f => KeyValuePair.Create(Path.GetFileName(f), File.ReadAllBytes(f))));
        }
        return bundles;
    }
}
