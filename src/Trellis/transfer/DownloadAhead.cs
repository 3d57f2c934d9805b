using Trellis.Engine;

namespace Fwk.Util;

/// <summary>Runs the transfers of a queue ahead of the launcher's walk through it: <c>parallel</c> workers each take
/// the next record in the queue's order and fetch it on their own thread, so the next file's request goes out the
/// moment one file is in place, with no frame and no thread hop in between. The walk still takes every record in turn on the main thread: it claims
/// the transfer of its record through <see cref="Downloader"/>, and the transfer's reports (held until then) reach
/// the walk's callbacks exactly as if it had started the transfer itself.</summary>
internal sealed class DownloadAhead
{
    private static DownloadAhead? s_current;

    private readonly object _gate = new();
    private readonly LauncherDownLoad.dowmParam[] _records;
    private readonly Dictionary<string, DownloadTask> _tasks = new(StringComparer.Ordinal);
    private readonly int _parallel;
    private readonly PartialFiles _partials = new();
    private int _next;
    private bool _stopped;

    private DownloadAhead(LauncherDownLoad.dowmParam[] records, int from, int parallel)
    {
        _records = records;
        _next = from;
        _parallel = Math.Max(1, parallel);
    }

    /// <summary>Starts fetching <paramref name="records"/> from <paramref name="from"/> on; replaces an earlier run.</summary>
    public static void Start(IReadOnlyList<LauncherDownLoad.dowmParam> records, int from, int parallel)
    {
        s_current?.Stop();
        var ahead = new DownloadAhead(records.ToArray(), from, parallel);
        s_current = ahead;
        // The first records are taken here, so the walk that follows at once finds them taken.
        for (var i = 0; i < ahead._parallel && ahead.Next() is { } first; i++)
            new Thread(() => ahead.Work(first)) { IsBackground = true, Name = "download-ahead" }.Start();
    }

    /// <summary>Stops starting transfers; the ones running go on and can still be claimed.</summary>
    public static void StopAll() => s_current?.Stop();

    /// <summary>The transfer started ahead for this target and URL, now the caller's; null when there is none.</summary>
    public static DownloadTask? Claim(string url, string dir, string filename)
    {
        var ahead = s_current;
        if (ahead == null) return null;
        lock (ahead._gate)
        {
            if (!ahead._tasks.Remove(dir + filename, out var task)) return null;
            if (task.URL == url) return task;
            // Someone wants another file under this name: the one fetched ahead must not write beside it.
            task.Abort();
            return null;
        }
    }

    private void Stop()
    {
        lock (_gate) _stopped = true;
    }

    private void Work(DownloadTask first)
    {
        // Each file is placed and reported on the finisher while this worker already fetches the next.
        using var finisher = new DownloadFinisher();
        for (DownloadTask? task = first, next = null; task != null; task = next, next = null)
        {
            // The next record is taken before this one's end can reach the walk, so the walk finds it taken.
            task.TransferEnded = _ => next = Next();
            task.Finisher = finisher.Add;
            try { task.StreamAndWait(); }
            catch (Exception e)
            {
                // Only a missing engine gets here; the walk then fetches the record itself.
                Log.Warning("fetching ahead stopped: " + e.Message);
                lock (_gate) _tasks.Remove(task.dir + task.filename);
                return;
            }
        }
    }

    private DownloadTask? Next()
    {
        lock (_gate)
        {
            if (_stopped) return null;
            // Skip records whose target is being fetched already (one name listed twice).
            while (_next < _records.Length && _tasks.ContainsKey(_records[_next].dir + _records[_next].name)) _next++;
            if (_next >= _records.Length) return null;
            var record = _records[_next++];
            var task = new DownloadTask { URL = record.url, dir = record.dir, filename = record.name, Partials = _partials };
            task.Hold();
            _tasks[record.dir + record.name] = task;
            return task;
        }
    }
}
