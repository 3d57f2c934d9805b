using System.Collections.Concurrent;
using System.Security.Cryptography;

namespace Trellis.ContentServer;

/// <summary>Base64 MD5 of whole files, computed ahead of the requests: every file of the root at start, and a file
/// again when it changes, so an answer's first byte never waits for a digest. A file asked for before its digest
/// is ready, or changed since, is hashed on demand; a digest is used only while the file keeps its size and time
/// of change.</summary>
internal sealed class Md5Cache : IDisposable
{
    private readonly ConcurrentDictionary<string, (long Length, DateTime Changed, string Digest)> _entries = new(StringComparer.Ordinal);
    private readonly FileSystemWatcher? _watcher;
    private readonly CancellationTokenSource _stop = new();

    public Md5Cache(string root, bool warm)
    {
        if (!warm) return;
        _watcher = new FileSystemWatcher(root) { IncludeSubdirectories = true, NotifyFilter = NotifyFilters.FileName | NotifyFilters.LastWrite | NotifyFilters.Size };
        _watcher.Changed += (_, e) => Refresh(e.FullPath);
        _watcher.Created += (_, e) => Refresh(e.FullPath);
        _watcher.Renamed += (_, e) => Refresh(e.FullPath);
        _watcher.EnableRaisingEvents = true;
        var token = _stop.Token;
        _ = Task.Run(() =>
        {
            foreach (var path in Directory.EnumerateFiles(root, "*", new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = FileAttributes.ReparsePoint }))
            {
                if (token.IsCancellationRequested) return;
                TryCompute(new FileInfo(path));
            }
        }, token);
    }

    public string Get(FileInfo file)
    {
        var length = file.Length;
        var changed = file.LastWriteTimeUtc;
        if (_entries.TryGetValue(file.FullName, out var e) && e.Length == length && e.Changed == changed) return e.Digest;
        return Compute(file);
    }

    private readonly ConcurrentDictionary<string, long> _pending = new(StringComparer.Ordinal);
    private long _events;

    // A file being written raises many events; it is hashed once, a moment after the last of them, so the digest
    // neither races the writer nor holds the file while the writer still wants it alone. A writer's own temporary
    // file (renamed into place when done) is left to its rename.
    private void Refresh(string path)
    {
        if (Path.GetFileName(path).Contains(".tmp", StringComparison.Ordinal)) return;
        var stamp = Interlocked.Increment(ref _events);
        _pending[path] = stamp;
        _ = Task.Delay(300, _stop.Token).ContinueWith(_ =>
        {
            if (!_pending.TryGetValue(path, out var last) || last != stamp) return;
            _pending.TryRemove(path, out long _);
            if (File.Exists(path)) TryCompute(new FileInfo(path));
        }, TaskContinuationOptions.OnlyOnRanToCompletion);
    }

    private void TryCompute(FileInfo file)
    {
        try { Compute(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private string Compute(FileInfo file)
    {
        file.Refresh();
        var length = file.Length;
        var changed = file.LastWriteTimeUtc;
        string digest;
        using (var stream = new FileStream(file.FullName, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 0, FileOptions.SequentialScan))
            digest = Convert.ToBase64String(MD5.HashData(stream));
        _entries[file.FullName] = (length, changed, digest);
        return digest;
    }

    public void Dispose()
    {
        _stop.Cancel();
        _watcher?.Dispose();
    }
}
