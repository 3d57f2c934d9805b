using System.Diagnostics;
using Trellis.Engine;

namespace Trellis.Cli;

/// <summary>Watches a game's source folder and loads the dev scene again once a change has settled, so edits to
/// scripts, bundles or versions show in the open window.</summary>
public sealed class DevWatcher : Behaviour
{
    /// <summary>How often the folder is looked at, and how long a change must stay still before the reload.</summary>
    public static readonly TimeSpan Interval = TimeSpan.FromMilliseconds(250);

    /// <summary>The game folder.</summary>
    public string Folder { get; private set; } = "";

    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private TimeSpan _lastLook;
    private Dictionary<string, (long, DateTime)> _seen = new();
    private List<string>? _changed;

    /// <summary>Starts watching <paramref name="folder"/> from its state now, before the game is built from it, so an
    /// edit saved while the first build runs is not taken for the starting state.</summary>
    public void Watch(string folder)
    {
        Folder = folder;
        _seen = Snapshot();
    }

    protected override void Update()
    {
        if (_clock.Elapsed - _lastLook < Interval) return;
        _lastLook = _clock.Elapsed;
        var now = Snapshot();
        var changed = Changes(_seen, now);
        _seen = now;
        if (changed.Count > 0)
        {
            // Editors write in steps: wait for a look that finds nothing new.
            _changed = [.. (_changed ?? []).Union(changed)];
            return;
        }
        if (_changed == null) return;
        Log.Info($"dev: {string.Join(", ", _changed.Take(3))}{(_changed.Count > 3 ? $" and {_changed.Count - 3} more" : "")} changed; reloading");
        _changed = null;
        EngineHost.Current?.Scenes.Load(DevScene.SceneName);
    }

    private Dictionary<string, (long, DateTime)> Snapshot()
    {
        var files = new Dictionary<string, (long, DateTime)>(StringComparer.Ordinal);
        if (!Directory.Exists(Folder)) return files;
        try
        {
            foreach (var path in Directory.EnumerateFiles(Folder, "*", SearchOption.AllDirectories))
            {
                var rel = Path.GetRelativePath(Folder, path);
                // Version control and editor folders are not game content.
                if (rel.Split(Path.DirectorySeparatorChar).Any(p => p.StartsWith('.'))) continue;
                var info = new FileInfo(path);
                files[rel] = (info.Length, info.LastWriteTimeUtc);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A file removed while being listed: the next look sees the settled tree.
        }
        return files;
    }

    private static List<string> Changes(Dictionary<string, (long, DateTime)> before, Dictionary<string, (long, DateTime)> after) =>
        after.Where(f => !before.TryGetValue(f.Key, out var old) || old != f.Value).Select(f => f.Key)
            .Concat(before.Keys.Where(k => !after.ContainsKey(k)))
            .Order(StringComparer.Ordinal).ToList();
}
