using System.Collections.Concurrent;

namespace Fwk.Util;

/// <summary>MD5 digests taken from download streams, by file path, valid while the file keeps the length and time of
/// change it had when it was put in place: the verification after a download then reads no file a second time.</summary>
public static class KnownDigests
{
    // A patch lists a few thousand files at most; past that the oldest knowledge is simply dropped.
    private const int Limit = 8192;

    private static readonly ConcurrentDictionary<string, (long Length, DateTime Changed, byte[] Digest)> s_entries = new(StringComparer.Ordinal);

    /// <summary>Remembers the digest of the file now at <paramref name="path"/>.</summary>
    public static void Remember(string path, byte[] digest)
    {
        if (s_entries.Count >= Limit) s_entries.Clear();
        var info = new FileInfo(path);
        if (info.Exists) s_entries[Key(path)] = (info.Length, info.LastWriteTimeUtc, digest);
    }

    /// <summary>The remembered digest when the file is unchanged since; null otherwise.</summary>
    public static byte[]? Find(string path)
    {
        var key = Key(path);
        if (!s_entries.TryGetValue(key, out var e)) return null;
        var info = new FileInfo(path);
        if (info.Exists && info.Length == e.Length && info.LastWriteTimeUtc == e.Changed) return e.Digest;
        s_entries.TryRemove(key, out _);
        return null;
    }

    public static void Forget(string path) => s_entries.TryRemove(Key(path), out _);

    private static string Key(string path) => Path.GetFullPath(path);
}
