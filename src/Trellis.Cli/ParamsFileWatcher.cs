using Trellis.ContentServer;

namespace Trellis.Cli;

/// <summary>Keeps a running server's online parameters equal to its params file: when the file changes (a new
/// `trellis pack`), its sets replace the served ones. A file that does not read is reported and the served sets
/// stay as they were.</summary>
public sealed class ParamsFileWatcher : IDisposable
{
    private readonly string _file;
    private readonly OnlineParams _served;
    private readonly Action<string> _report;
    private readonly Timer _timer;
    private readonly object _gate = new();
    private (DateTime Time, long Length) _seen;

    public ParamsFileWatcher(string file, OnlineParams served, Action<string> report, TimeSpan? interval = null)
    {
        _file = Path.GetFullPath(file);
        _served = served;
        _report = report;
        _seen = Stamp();
        var every = interval ?? TimeSpan.FromMilliseconds(500);
        // Polling the stamp works on every file system, also where change notifications do not arrive.
        _timer = new Timer(_ => Check(), null, every, every);
    }

    /// <summary>Reloads now when the file changed since it was last read.</summary>
    public void Check()
    {
        lock (_gate)
        {
            var stamp = Stamp();
            if (stamp == _seen) return;
            _seen = stamp;
            OnlineParams fresh;
            try { fresh = OnlineParams.Load(_file); }
            catch (InvalidDataException e)
            {
                _report($"params file changed but was not taken: {e.Message}");
                return;
            }
            if (fresh.Path != _served.Path)
            {
                _report($"params file now names the path \"{fresh.Path}\"; the server answers at \"{_served.Path}\" until it is restarted");
            }
            foreach (var name in _served.Names.Except(fresh.Names)) _served.Remove(name);
            foreach (var name in fresh.Names) _served.Set(name, fresh.Get(name)!);
            _report($"params file reloaded: {string.Join(", ", fresh.Names.Order(StringComparer.Ordinal))}");
        }
    }

    private (DateTime, long) Stamp()
    {
        var info = new FileInfo(_file);
        return info.Exists ? (info.LastWriteTimeUtc, info.Length) : (DateTime.MinValue, -1);
    }

    public void Dispose() => _timer.Dispose();
}
