using System.Collections.Concurrent;
using System.Security.Cryptography;

namespace Trellis.ContentServer;

/// <summary>Base64 MD5 of whole files, recomputed only when a file's size or time of change moves.</summary>
internal sealed class Md5Cache
{
    private readonly ConcurrentDictionary<string, (long Length, DateTime Changed, string Digest)> _entries = new(StringComparer.Ordinal);

    public string Get(FileInfo file)
    {
        var length = file.Length;
        var changed = file.LastWriteTimeUtc;
        if (_entries.TryGetValue(file.FullName, out var e) && e.Length == length && e.Changed == changed) return e.Digest;
        string digest;
        using (var stream = new FileStream(file.FullName, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1 << 16, FileOptions.SequentialScan))
            digest = Convert.ToBase64String(MD5.HashData(stream));
        _entries[file.FullName] = (length, changed, digest);
        return digest;
    }
}
