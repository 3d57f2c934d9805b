namespace Trellis.Tools;

/// <summary>One release of a game's content in memory: bundles, configuration archives, the two script packages
/// and their versions. Installation packages and content server trees are written from it; `with` makes a variant.</summary>
public sealed record ContentRelease
{
    /// <summary>The resource version ("ver" online): names the bundle manifest folder on the server.</summary>
    public required string Ver { get; init; }

    /// <summary>Version of the framework script package ("vaq_ver" online, "fwk_ver" in the package).</summary>
    public required string FwkVer { get; init; }

    /// <summary>Version of the game script package ("geme_ver" online, "game_ver" in the package).</summary>
    public required string GameVer { get; init; }

    /// <summary>Version of the configuration archives ("config_ver" online).</summary>
    public required string ConfigVer { get; init; }

    /// <summary>Bundle key (may contain "/") to the bundle file's bytes; the manifest bundle "ab" included.</summary>
    public required IReadOnlyDictionary<string, byte[]> Bundles { get; init; }

    /// <summary>Configuration archive name to its scripts (paths under "config/").</summary>
    public required IReadOnlyDictionary<string, ScriptArchive> Configs { get; init; }

    public required ScriptArchive Fwk { get; init; }

    public required ScriptArchive Game { get; init; }

    /// <summary>Checks every name that becomes a path, and that the two script packages do not share a file name.</summary>
    public void Validate()
    {
        ContentPaths.CheckName(Ver, "resource version");
        ContentPaths.CheckName(FwkVer, "framework version");
        ContentPaths.CheckName(GameVer, "game version");
        ContentPaths.CheckName(ConfigVer, "configuration version");
        if (FwkVer == GameVer) throw new ArgumentException($"framework and game versions are both '{FwkVer}': their archives would share one file name");
        foreach (var key in Bundles.Keys) ContentPaths.CheckRelative(key, "bundle key");
        foreach (var name in Configs.Keys) ContentPaths.CheckName(name, "configuration archive name");
    }
}
