using System.IO.Compression;
using Trellis.Engine;

namespace LauncherStandIn;

// A small stand-in for the archive extraction so the unpacking stages run before the transfer layer is merged.

/// <summary>Extracts an archive on a thread of its own; callbacks run on that thread.</summary>
public static class ZipHandle
{
    public static Launcher? launcher;

    public static void UnzipFileAsync(string filePathName, string outputPath, Action? cb, Action<long, long>? pro_cb, Action<string>? fail_cb = null) =>
        Start(() => File.OpenRead(filePathName), outputPath, cb, pro_cb, fail_cb);

    public static void UnzipFileAsync(byte[] bs, string outputPath, Action? cb, Action<long, long>? pro_cb, Action<string>? fail_cb = null) =>
        Start(() => new MemoryStream(bs, writable: false), outputPath, cb, pro_cb, fail_cb);

    /// <summary>Extracts the whole archive on the calling thread; false (with the reason) when it failed.</summary>
    public static bool UnzipFile(string filePathName, string outputPath, out string error)
    {
        error = "";
        try
        {
            Extract(() => File.OpenRead(filePathName), outputPath, null);
            return true;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            error = e.Message;
            Log.Error("unzip failed: " + e.Message);
            return false;
        }
    }

    private static void Start(Func<Stream> open, string outputPath, Action? cb, Action<long, long>? pro_cb, Action<string>? fail_cb)
    {
        var thread = new Thread(() =>
        {
            try { Extract(open, outputPath, pro_cb); }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                Log.Error("unzip failed: " + e.Message);
                fail_cb?.Invoke(e.Message);
            }
            cb?.Invoke();
        }) { IsBackground = true, Name = "unzip" };
        thread.Start();
    }

    private static void Extract(Func<Stream> open, string outputPath, Action<long, long>? pro_cb)
    {
        using var stream = open();
        using var zip = new ZipArchive(stream, ZipArchiveMode.Read);
        long count = zip.Entries.Count, done = 0;
        var root = Path.GetFullPath(outputPath);
        if (!root.EndsWith(Path.DirectorySeparatorChar)) root += Path.DirectorySeparatorChar;
        Directory.CreateDirectory(root);
        foreach (var entry in zip.Entries)
        {
            if (entry.FullName.Length == 0) continue;
            var target = Path.GetFullPath(Path.Combine(root, entry.FullName));
            if (!target.StartsWith(root, StringComparison.Ordinal)) throw new IOException($"entry '{entry.FullName}' would leave {root}");
            if (entry.FullName.EndsWith('/'))
            {
                Directory.CreateDirectory(target);
                continue;
            }
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            entry.ExtractToFile(target, overwrite: true);
            pro_cb?.Invoke(++done, count);
        }
    }
}
