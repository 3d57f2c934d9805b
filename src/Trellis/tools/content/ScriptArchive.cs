namespace Trellis.Tools;

/// <summary>The Lua sources of one script archive: path inside the archive ("fwk/kqfwk.lua") to plain source.
/// They are encrypted when the archive is written.</summary>
public sealed class ScriptArchive
{
    public ScriptArchive(IReadOnlyDictionary<string, string> sources)
    {
        foreach (var path in sources.Keys) ContentPaths.CheckRelative(path, "script path");
        Sources = new SortedDictionary<string, string>(sources.ToDictionary(p => p.Key, p => p.Value), StringComparer.Ordinal);
    }

    /// <summary>Sorted by path, so an archive written twice has the same bytes.</summary>
    public IReadOnlyDictionary<string, string> Sources { get; }

    /// <summary>The scripts that travel but that <c>require</c> cannot find, by top folder ("lua/ui/") or file
    /// ("lua/util.lua"), and a warning naming them; null when every script is within reach.</summary>
    public string? OutOfReachWarning()
    {
        var places = Sources.Keys.Where(p => !KQFwk.Core.LuaLoader.RunModeFinds(p))
            .Select(p => "lua/" + (p.IndexOf('/') is var slash and > 0 ? p[..(slash + 1)] : p))
            .Distinct().ToList();
        if (places.Count == 0) return null;
        return $"{string.Join(", ", places)} cannot be required: `require` looks only under lua/fwk/, lua/game/ and lua/config/ "
            + "(require \"game.ui.menu\" reads lua/game/ui/menu.lua); move these scripts under lua/game/";
    }

    /// <summary>Every *.lua file under <paramref name="folder"/>, with paths relative to <paramref name="baseFolder"/>
    /// ("/"-separated) for which <paramref name="include"/> holds (all of them when it is null).</summary>
    public static ScriptArchive FromFolder(string baseFolder, string folder, Func<string, bool>? include = null)
    {
        var sources = new Dictionary<string, string>();
        if (Directory.Exists(folder))
        {
            foreach (var file in Directory.EnumerateFiles(folder, "*.lua", SearchOption.AllDirectories))
            {
                var rel = Path.GetRelativePath(baseFolder, file).Replace(Path.DirectorySeparatorChar, '/');
                if (include == null || include(rel)) sources[rel] = File.ReadAllText(file);
            }
        }
        return new ScriptArchive(sources);
    }
}
