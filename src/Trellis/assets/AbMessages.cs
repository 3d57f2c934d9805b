using Trellis.Engine;

namespace KQFwk.Core;

/// <summary>The manager's log and error texts.</summary>
internal static class AbMessages
{
    public static string NoManifest(string path) => $"AbMgr: no bundle manifest ('{BundleFormat.ManifestAssetName}' in '{path}'); bundles cannot be loaded with their dependencies";

    public static string NotInitialised(string abName) => $"AbMgr: cannot load '{abName}': there is no bundle manifest (call AbMgr.Init first)";

    public static string NoBundle(string abName, string path, string asset) => $"AbMgr: asset '{asset}' requested from bundle '{abName}', which did not open ('{path}')";

    public static string NoAsset(string abName, string asset, Type type) => $"AbMgr: bundle '{abName}' has no asset '{asset}' of type {type.Name}";

    public static string OutsideFolder(string abName, string folder) => $"AbMgr: the bundle name '{abName}' leaves the bundle folder '{folder}'; not opened";

    public static string Cycle(IEnumerable<string> path) => $"AbMgr: the bundle dependencies form a cycle ({string.Join(" -> ", path)}); not following it further";
}
