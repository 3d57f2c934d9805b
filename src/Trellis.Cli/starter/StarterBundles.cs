using Trellis.Tools;

namespace Trellis.Cli;

/// <summary>Builds the starter's bundles from their source folder.</summary>
public static class StarterBundles
{
    /// <summary>Bundle key to bundle file bytes, the manifest bundle "ab" included.</summary>
    public static IReadOnlyDictionary<string, byte[]> Build(string sourceFolder) =>
        BundleBuilder.BuildInMemory(sourceFolder).ToDictionary(b => b.Name, b => b.Bytes, StringComparer.Ordinal);
}
