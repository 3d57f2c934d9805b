using System.Buffers;
using System.IO.Compression;
using System.IO.Hashing;
using Trellis.Engine;

/// <summary>Extracts a ZIP archive (a file or bytes in memory) into a folder on a thread of its own. Progress and
/// completion are called on that thread; callers post what touches the engine to the main thread.</summary>
public static class ZipHandle
{
    /// <summary>Set by the launcher at start; extraction does not use it.</summary>
    public static Launcher? launcher;

    /// <summary>The most bytes one archive may unpack to (2 GiB).</summary>
    public static long MaxUnpackedBytes = 2L << 30;

    /// <summary>The highest ratio of unpacked to packed bytes an archive may have once it unpacks to more than
    /// <see cref="RatioFreeBytes"/>; well-made game content stays far below it, a decompression bomb far above.</summary>
    public static double MaxRatio = 200;

    /// <summary>Unpacked size up to which the ratio is not checked (small files of repeated bytes are normal).</summary>
    public static long RatioFreeBytes = 16L << 20;

    /// <summary>One job, carried to its thread.</summary>
    public struct ZipParam
    {
        public string? filePathName;
        public byte[]? bs;
        public string outputPath;
        public Action? cb;
        public Action<long, long>? pro_cb;

        /// <summary>Called with the reason, before <see cref="cb"/>, when the archive did not unpack completely.</summary>
        public Action<string>? fail_cb;

        public ZipJob? job;
    }

    /// <summary>What became of a job, readable once <see cref="Completion"/> has finished (or from inside cb).</summary>
    public sealed class ZipJob
    {
        private readonly TaskCompletionSource _done = new(TaskCreationOptions.RunContinuationsAsynchronously);

        /// <summary>Entries of the archive's central directory, folders included.</summary>
        public long Count { get; internal set; }

        public long FilesWritten { get; internal set; }

        public bool Succeeded { get; internal set; }

        /// <summary>Why the archive did not unpack; null on success.</summary>
        public string? Error { get; internal set; }

        /// <summary>Finishes after the completion callback has returned.</summary>
        public Task Completion => _done.Task;

        internal void Finish() => _done.TrySetResult();
    }

    public static ZipJob UnzipFileAsync(string filePathName, string outputPath, Action? cb, Action<long, long>? pro_cb, Action<string>? fail_cb = null) =>
        Start(new ZipParam { filePathName = filePathName, outputPath = outputPath, cb = cb, pro_cb = pro_cb, fail_cb = fail_cb });

    /// <summary>The in-memory form; <paramref name="bs"/> must not change until the completion callback.</summary>
    public static ZipJob UnzipFileAsync(byte[] bs, string outputPath, Action? cb, Action<long, long>? pro_cb, Action<string>? fail_cb = null) =>
        Start(new ZipParam { bs = bs, outputPath = outputPath, cb = cb, pro_cb = pro_cb, fail_cb = fail_cb });

    private static ZipJob Start(ZipParam job)
    {
        job.job = new ZipJob();
        var thread = new Thread(() => UnzipFile(job)) { IsBackground = true, Name = "unzip" };
        thread.Start();
        return job.job;
    }

    /// <summary>The thread's body: count, extract, report. Never throws: a failure goes to fail_cb and the log,
    /// and cb still runs, so callers that only know the completion keep working.</summary>
    public static void UnzipFile(ZipParam job)
    {
        var result = job.job ?? new ZipJob();
        try
        {
            var source = job.bs != null ? "archive in memory" : "archive '" + job.filePathName + "'";
            try
            {
                Extract(job, result, source);
                result.Succeeded = true;
            }
            catch (Exception e)
            {
                result.Error = e is UnzipException ? e.Message : $"{source} did not unpack into '{job.outputPath}': {e.Message}";
                Log.Error("unzip failed: " + result.Error);
                Invoke(() => job.fail_cb?.Invoke(result.Error));
            }
            Invoke(() => job.cb?.Invoke());
        }
        finally
        {
            result.Finish();
        }
    }

    private static void Extract(ZipParam job, ZipJob result, string source)
    {
        Stream input;
        if (job.bs != null) input = new MemoryStream(job.bs, writable: false);
        else if (string.IsNullOrEmpty(job.filePathName)) throw new UnzipException("no archive given (neither a path nor bytes)");
        else
        {
            try { input = new FileStream(job.filePathName, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
                throw new UnzipException($"{source} cannot be opened: {e.Message}");
            }
        }
        using (input)
        {
            ZipArchive archive;
            try { archive = new ZipArchive(input, ZipArchiveMode.Read); }
            catch (InvalidDataException e) { throw new UnzipException($"{source} is not a readable ZIP archive: {e.Message}"); }
            using (archive)
            {
                var entries = archive.Entries;
                result.Count = entries.Count;
                if (job.bs != null) Log.Info(job.outputPath);
                if (string.IsNullOrEmpty(job.outputPath)) throw new UnzipException("no output folder given");
                var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(job.outputPath)) + Path.DirectorySeparatorChar;

                // Every entry is checked before anything is written, so a hostile archive leaves no trace.
                var targets = new string?[entries.Count];
                var seen = new HashSet<string>(StringComparer.Ordinal);
                long unpacked = 0, packed = 0;
                for (var i = 0; i < entries.Count; i++)
                {
                    var name = entries[i].FullName;
                    if (name.Length == 0) continue;
                    var target = Path.GetFullPath(Path.Combine(root, name));
                    if (!target.StartsWith(root, StringComparison.Ordinal) && target + Path.DirectorySeparatorChar != root)
                        throw new UnzipException($"{source}: entry '{name}' would be written outside '{job.outputPath}'; nothing was extracted");
                    if (IsFolder(name) && entries[i].Length != 0)
                        throw new UnzipException($"{source}: folder entry '{name}' carries data; nothing was extracted");
                    if (!seen.Add(Path.TrimEndingDirectorySeparator(target)) && !IsFolder(name))
                        throw new UnzipException($"{source}: entry '{name}' appears twice; nothing was extracted");
                    // Saturating: declared sizes are outside input and may sum past 64 bits.
                    unpacked = entries[i].Length > long.MaxValue - unpacked ? long.MaxValue : unpacked + entries[i].Length;
                    packed += entries[i].CompressedLength;
                    targets[i] = target;
                }
                if (unpacked > MaxUnpackedBytes)
                    throw new UnzipException($"{source} would unpack to {unpacked} bytes, more than the limit of {MaxUnpackedBytes}; nothing was extracted");
                if (unpacked > RatioFreeBytes && unpacked > MaxRatio * Math.Max(packed, 1))
                    throw new UnzipException($"{source} would unpack {packed} bytes to {unpacked} (more than {MaxRatio} times); nothing was extracted");

                Directory.CreateDirectory(root);
                // Archives of many small files spend much of their time on folder checks; each folder is made once.
                var made = new HashSet<string>(StringComparer.Ordinal) { Path.TrimEndingDirectorySeparator(root) };
                long written = 0;
                for (var i = 0; i < entries.Count; i++)
                {
                    var target = targets[i];
                    if (target == null) continue;
                    var entry = entries[i];
                    if (IsFolder(entry.FullName))
                    {
                        if (made.Add(Path.TrimEndingDirectorySeparator(target))) Directory.CreateDirectory(target);
                        continue;
                    }
                    var folder = Path.GetDirectoryName(target)!;
                    if (made.Add(folder)) Directory.CreateDirectory(folder);
                    WriteEntry(entry, target, source);
                    result.FilesWritten = ++written;
                    job.pro_cb?.Invoke(written, result.Count);
                }
            }
        }
    }

    private static bool IsFolder(string name) => name.EndsWith('/') || name.EndsWith('\\');

    private static void WriteEntry(ZipArchiveEntry entry, string target, string source)
    {
        try
        {
            using var input = entry.Open();
            // Replaced by removing the old file first: truncating a file in place makes some file systems (ext4)
            // flush it on close, which costs more than the whole extraction of a small file.
            File.Delete(target);
            using var output = File.OpenHandle(target, FileMode.CreateNew, FileAccess.Write, FileShare.None, FileOptions.None,
                // Reserving space pays off only for large files; for small ones it is one more system call.
                entry.Length >= 1 << 20 ? entry.Length : 0);
            // The reader does not check stored entries against their CRC-32, so a damaged entry would pass.
            var crc = new Crc32();
            var buffer = ArrayPool<byte>.Shared.Rent(1 << 16);
            long length = 0;
            try
            {
                int n;
                while ((n = input.Read(buffer, 0, 1 << 16)) > 0)
                {
                    // The limits above trust the declared sizes; an entry must not write past its own.
                    if (length + n > entry.Length) throw new InvalidDataException($"the entry holds more than the {entry.Length} bytes the archive declares");
                    crc.Append(buffer.AsSpan(0, n));
                    RandomAccess.Write(output, buffer.AsSpan(0, n), length);
                    length += n;
                }
            }
            finally { ArrayPool<byte>.Shared.Return(buffer); }
            if (length != entry.Length) throw new InvalidDataException($"{length} bytes read where the archive declares {entry.Length}");
            if (crc.GetCurrentHashAsUInt32() != entry.Crc32) throw new InvalidDataException("the data does not match the entry's CRC-32");
        }
        catch (Exception e)
        {
            // A torn file must not pass for a good one: remove what was written of it.
            try { File.Delete(target); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw new UnzipException($"{source}: entry '{entry.FullName}' failed: {e.Message}");
        }
    }

    private static void Invoke(Action callback)
    {
        // A thrown callback must not take the process down with this thread.
        try { callback(); }
        catch (Exception e) { Log.Exception(e); }
    }

    private sealed class UnzipException(string message) : Exception(message);
}
