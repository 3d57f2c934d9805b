using Trellis.Tools;

namespace Trellis.Cli;

/// <summary>Builds the starter's bundles (the manifest bundle "ab" included) from their source folder.</summary>
public static class StarterBundles
{
    public static IReadOnlyDictionary<string, byte[]> Build(string sourceFolder) =>
        BundleBuilder.BuildInMemory(sourceFolder).ToDictionary(b => b.Name, b => b.Bytes, StringComparer.Ordinal);
}
