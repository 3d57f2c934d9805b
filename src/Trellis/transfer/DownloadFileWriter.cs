using System.Buffers;
using System.Globalization;
using System.Security.Cryptography;
using System.Collections.Concurrent;
using Microsoft.Win32.SafeHandles;
using Trellis.Engine;

namespace Fwk.Util;

/// <summary>The body of one download, on the request's reader thread: checks what a resumed answer says against
/// what is held, appends to (or starts) dir/filename.temp, hashes the bytes as they pass, renames the finished file
/// into place and compares it with "content-md5". A small new file is held in memory instead and written, hashed
/// and renamed in one go when it is complete, which may happen on another thread while the reader goes on to the
/// next request. The main thread reads its counters and outcome.</summary>
internal sealed class DownloadFileWriter(string tempPath, string targetPath, long offset, ResumeValidator? known, bool verify,
    Action<Action>? finisher = null) : IBodyWriter
{
    // Streamed bodies up to this size are hashed on the reader's thread between writes; larger ones on a thread of
    // their own, so the digest does not slow the transfer down. The server's validator goes beside the partial file when
    // the transfer begins for such bodies, so even a killed run resumes them; a smaller body's goes there only when
    // its transfer ends early (writing one for every small file of a patch costs more than fetching a cut one again).
    // A partial file without one starts over.
    private const int InlineLimit = 1 << 20;
    private const int HashWindow = 8;

    // A new file whose length the headers give is held in memory up to this size (a patch is mostly small bundles),
    // so the reader's thread never waits on the disk for it.
    private const int HeldLimit = 256 * 1024;

    private SafeFileHandle? _file;
    private long _position;
    private IncrementalHash? _md5;
    private BlockingCollection<(byte[] Buffer, int Length)>? _toHash;
    private Thread? _hasher;
    private Exception? _hashError;
    private long _held;
    private bool _keepsValidator;
    private ResumeValidator? _validator;
    private bool _finished;
    private byte[]? _body;
    private int _bodyLength;

    /// <summary>Total length of the file from the headers; 0 until they are in.</summary>
    public long Length { get; private set; }

    /// <summary>Bytes of the file received so far, resumed ones included.</summary>
    public long Held => Interlocked.Read(ref _held);

    /// <summary>The headers gave no length at all.</summary>
    public bool NoLength { get; private set; }

    /// <summary>Why a resumed answer could not be appended (the partial file was dropped); null when it could.</summary>
    public string? RangeProblem { get; private set; }

    /// <summary>A failed write, read, close or rename of the file; the partial file was removed.</summary>
    public Exception? FileError { get; private set; }

    /// <summary>The disk is full (set with <see cref="FileError"/>).</summary>
    public bool DiskFull { get; private set; }

    /// <summary>The digest of the file as written; null when it was not computed.</summary>
    public byte[]? Digest { get; private set; }

    /// <summary>The "content-md5" that the finished file did not match (the file was deleted); null otherwise.</summary>
    public string? Mismatch { get; private set; }

    public bool Begin(WebResponse response)
    {
        if (!response.IsSuccess) return false;
        var total = response.HasContentRange ? response.ContentRangeTotal : null;
        if (total != null) Length = total.Value;
        else if (response.ContentLength is { } length) Length = length;
        else
        {
            NoLength = true;
            throw new InvalidDataException(DownloadMessages.NoLength);
        }
        var append = offset > 0 && Appendable(response);
        _validator = ResumeValidator.From(response, Length);
        // The client stops at content-length, so the buffer cannot overflow.
        if (!append && response.ContentLength is { } announced && announced <= HeldLimit)
        {
            _body = announced == 0 ? [] : ArrayPool<byte>.Shared.Rent((int)announced);
            Interlocked.Exchange(ref _held, 0);
            return true;
        }
        Guard(() =>
        {
            var rest = Length - (append ? offset : 0);
            _keepsValidator = rest > InlineLimit;
            if (_keepsValidator) _validator.Save(tempPath);
            else ResumeValidator.Delete(tempPath);
            _file = append ? File.OpenHandle(tempPath, FileMode.Append, FileAccess.Write, FileShare.Read) : CreateEmpty(tempPath);
            _position = append ? RandomAccess.GetLength(_file) : 0;
            if (!verify) return;
            _md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
            if (append) HashPrefix();
            if (rest > InlineLimit) StartHasher();
        });
        Interlocked.Exchange(ref _held, append ? offset : 0);
        return true;
    }

    // A resumed answer is appended only when it continues exactly where the partial file ends and is the same file
    // the partial one came from; the whole file (200, or a 206 from byte 0) starts the partial file over.
    private bool Appendable(WebResponse response)
    {
        if (!response.HasContentRange) return false;
        var range = response.GetFirstHeaderValue("content-range") ?? "";
        if (!ContentRange.TryParse(range, out var first, out var last, out var total))
            return Refuse($"content-range '{range}' does not parse");
        if (first == 0 && last == total - 1) return false;
        if (first != offset) return Refuse($"content-range '{range}' starts at {first}, but {offset} bytes are held");
        if (last != total - 1) return Refuse($"content-range '{range}' does not reach the end of the file");
        if (response.ContentLength is { } n && n != last - first + 1) return Refuse($"content-range '{range}' disagrees with content-length {n}");
        if (known is { Total: > 0 } k && k.Total != total) return Refuse($"content-range '{range}' gives a total of {total}, but the partial file belongs to one of {k.Total}");
        return true;
    }

    private bool Refuse(string why)
    {
        RangeProblem = why;
        DownloadTask.TryDelete(tempPath);
        ResumeValidator.Delete(tempPath);
        throw new InvalidDataException(why);
    }

    public void Write(ReadOnlySpan<byte> data)
    {
        if (_body != null)
        {
            if (_bodyLength + data.Length > _body.Length) throw new InvalidDataException("the body is longer than its content-length");
            data.CopyTo(_body.AsSpan(_bodyLength));
            _bodyLength += data.Length;
            Interlocked.Add(ref _held, data.Length);
            return;
        }
        var file = _file ?? throw new InvalidOperationException("body written before it began");
        try { RandomAccess.Write(file, data, _position); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Failed(e);
            throw;
        }
        if (_toHash != null)
        {
            var copy = ArrayPool<byte>.Shared.Rent(data.Length);
            data.CopyTo(copy);
            // Bounded: a hasher that falls behind holds the transfer back instead of filling memory.
            _toHash.Add((copy, data.Length));
        }
        else _md5?.AppendData(data);
        _position += data.Length;
        Interlocked.Add(ref _held, data.Length);
    }

    public void Finish()
    {
        Guard(() =>
        {
            if (_body != null) WriteHeld(hash: verify);
            _file!.Dispose();
            _file = null;
            Digest = EndDigest();
            // One rename replaces the old file, so a cut here leaves either it or the new one.
            File.Move(tempPath, targetPath, overwrite: true);
        });
        if (_keepsValidator) ResumeValidator.Delete(tempPath);
        _finished = true;
    }

    /// <summary>Hands the last steps to the finisher when there is one (it keeps their order).</summary>
    public void RunLastSteps(Action lastSteps)
    {
        if (finisher != null) finisher(lastSteps);
        else lastSteps();
    }

    /// <summary>Compares the placed file with the server's "content-md5" (Base64, exact); a mismatch deletes it.</summary>
    public void Check(string? contentMd5)
    {
        if (Digest == null) return;
        if (contentMd5 != null && Convert.ToBase64String(Digest) != contentMd5)
        {
            Mismatch = contentMd5;
            DownloadTask.TryDelete(targetPath);
            return;
        }
        KnownDigests.Remember(targetPath, Digest);
    }

    public void Close()
    {
        // A cut small body is kept as a partial file like a streamed one, so the next try resumes it; a whole one
        // that was not finished (its request was aborted) is dropped.
        if (_body != null && !_finished && FileError == null && _bodyLength > 0 && _bodyLength < Length)
            Guard(() => WriteHeld(hash: false), rethrow: false);
        try { _file?.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Failed(e); }
        _file = null;
        StopHasher();
        _md5?.Dispose();
        _md5 = null;
        if (_body is { Length: > 0 } body) ArrayPool<byte>.Shared.Return(body);
        _body = null;
        if (!_finished && FileError != null)
        {
            // A partial file that could not be written is of no use to a resume, and on a full disk it holds the space.
            DownloadTask.TryDelete(tempPath);
            ResumeValidator.Delete(tempPath);
        }
        else if (!_finished && !_keepsValidator && _validator != null && File.Exists(tempPath))
        {
            try { _validator.Save(tempPath); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"cannot keep the validator of '{tempPath}': {e.Message}"); }
        }
    }

    // Most downloads start a file that is not there: creating it alone spares the truncation (a journaled change of
    // its own on most file systems) that replacing a leftover needs.
    private static SafeFileHandle CreateEmpty(string path)
    {
        try { return File.OpenHandle(path, FileMode.CreateNew, FileAccess.Write, FileShare.Read); }
        catch (IOException) when (File.Exists(path)) { return File.OpenHandle(path, FileMode.Create, FileAccess.Write, FileShare.Read); }
    }

    // The held body becomes the partial file in one write; it starts the file over.
    private void WriteHeld(bool hash)
    {
        var body = _body.AsSpan(0, _bodyLength);
        ResumeValidator.Delete(tempPath);
        _file = CreateEmpty(tempPath);
        if (body.Length > 0) RandomAccess.Write(_file, body, 0);
        if (!hash) return;
        _md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        _md5.AppendData(body);
    }

    private void HashPrefix()
    {
        var buffer = ArrayPool<byte>.Shared.Rent(InlineLimit);
        try
        {
            using var prefix = new FileStream(tempPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 0, FileOptions.SequentialScan);
            if (prefix.Length != offset) throw new IOException($"'{tempPath}' changed while the download started");
            int n;
            while ((n = prefix.Read(buffer, 0, InlineLimit)) > 0) _md5!.AppendData(buffer, 0, n);
        }
        finally { ArrayPool<byte>.Shared.Return(buffer); }
    }

    // A thread of its own rather than a pool task: on a busy machine the digest must not wait for a pool thread.
    private void StartHasher()
    {
        var queue = _toHash = new BlockingCollection<(byte[], int)>(HashWindow);
        var md5 = _md5!;
        _hasher = new Thread(() =>
        {
            // After a failure it keeps draining the queue: a writer blocked on a full queue would wait forever.
            foreach (var (buffer, length) in queue.GetConsumingEnumerable())
            {
                try { if (_hashError == null) md5.AppendData(buffer, 0, length); }
                catch (Exception e) { _hashError = e; }
                ArrayPool<byte>.Shared.Return(buffer);
            }
        }) { IsBackground = true, Name = "download-digest" };
        _hasher.Start();
    }

    private byte[]? EndDigest()
    {
        if (_md5 == null) return null;
        StopHasher();
        if (_hashError != null) throw new IOException("the digest failed: " + _hashError.Message, _hashError);
        return _md5.GetHashAndReset();
    }

    private void StopHasher()
    {
        if (_toHash == null) return;
        _toHash.CompleteAdding();
        _hasher!.Join();
        _toHash.Dispose();
        _toHash = null;
    }

    private void Guard(Action action, bool rethrow = true)
    {
        try { action(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Failed(e);
            if (rethrow) throw;
        }
    }

    private void Failed(Exception e)
    {
        FileError ??= e;
        if (IsDiskFull(e)) DiskFull = true;
    }

    // ENOSPC on Unix; ERROR_DISK_FULL and ERROR_HANDLE_DISK_FULL on Windows.
    private static bool IsDiskFull(Exception e) => e is IOException && (e.HResult & 0xFFFF) is 28 or 112 or 39;

    /// <summary>"bytes FIRST-LAST/TOTAL" of a 206 answer.</summary>
    private static class ContentRange
    {
        public static bool TryParse(string text, out long first, out long last, out long total)
        {
            first = last = total = 0;
            var t = text.Trim();
            if (!t.StartsWith("bytes ", StringComparison.OrdinalIgnoreCase)) return false;
            var dash = t.IndexOf('-');
            var slash = t.IndexOf('/');
            if (dash < 0 || slash < dash) return false;
            return Number(t[6..dash], out first) && Number(t[(dash + 1)..slash], out last) && Number(t[(slash + 1)..], out total)
                && first <= last && last < total;
        }

        private static bool Number(string s, out long n) => long.TryParse(s.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out n);
    }
}
