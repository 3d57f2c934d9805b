using KQFwk.Core;
using Trellis.Engine;
using Trellis.Tools;

namespace Trellis.Cli;

/// <summary>A game run from its plain sources: "lua/" read as plain scripts, "bundles/" (the bundle build's source
/// layout) built on the fly into a folder of the persistent data folder, so no package, server or encryption is
/// needed. The main scene's script host then starts the framework from there.</summary>
public sealed class SourceGame
{
    private SourceGame(string folder, string bundleFolder)
    {
        Folder = folder;
        BundleFolder = bundleFolder;
    }

    /// <summary>The game's source folder (holding "lua/" and optionally "bundles/").</summary>
    public string Folder { get; }

    /// <summary>Where the built bundles are, with the manifest bundle "ab".</summary>
    public string BundleFolder { get; }

    /// <summary>Builds the bundles (when the game has any) and points the script host and the bundle manager at the
    /// sources. Call after the app's folders are configured and before the framework starts; a rebuild replaces
    /// the earlier bundle files. Bad bundle sources stop with a <see cref="BundleBuildException"/>.</summary>
    public static SourceGame Prepare(string gameFolder, string dataFolder)
    {
        var folder = Path.GetFullPath(gameFolder);
        var lua = Path.Combine(folder, "lua");
        if (!Directory.Exists(lua)) throw new DirectoryNotFoundException($"the game folder '{folder}' has no \"lua\" folder of scripts");
        var bundles = Path.Combine(Path.GetFullPath(dataFolder), "dev", Path.GetFileName(folder), "ab");
        var sources = Path.Combine(folder, "bundles");
        if (Directory.Exists(sources))
        {
            // Old bundle files of renamed or removed sources must not linger beside the fresh ones.
            if (Directory.Exists(bundles)) Directory.Delete(bundles, true);
            Directory.CreateDirectory(bundles);
            var built = BundleBuilder.Build(sources, bundles);
            Log.Info($"sources: built {built.Count} bundles of {sources} into {bundles}");
        }
        if (ScriptArchive.FromFolder(lua, lua).OutOfReachWarning() is { } unreachable) Log.Warning("sources: " + unreachable);
        AbMgr.ab_path = bundles + "/";
        KQLuaEnv.UsePlainSources(folder);
        return new SourceGame(folder, bundles);
    }

    /// <summary>A sample's folder by name: in the source tree above the program when there is one (so edits show at
    /// the next start), else the copy shipped beside the program under "samples/".</summary>
    public static string SampleFolder(string name)
    {
        var shipped = Path.Combine(AppContext.BaseDirectory, "samples", name);
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory).Parent; dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "samples", name);
            if (Directory.Exists(Path.Combine(candidate, "lua"))) return candidate;
        }
        if (Directory.Exists(Path.Combine(shipped, "lua"))) return shipped;
        throw new DirectoryNotFoundException($"the sample '{name}' (samples/{name}/lua) is neither beside the program in '{AppContext.BaseDirectory}' nor in a parent folder");
    }
}
