using System.Globalization;
using System.Text;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.StaticFiles;

namespace Trellis.ContentServer;

/// <summary>Answers GET and HEAD for files below the root: whole files, single byte ranges, optional "content-md5",
/// and the body faults (stall, drop, rate).</summary>
internal sealed class StaticFileResponder(string root, bool sendContentMd5) : IDisposable
{
    private readonly string _root = Path.TrimEndingDirectorySeparator(root) + Path.DirectorySeparatorChar;
    private readonly Md5Cache _md5 = new(root, sendContentMd5);
    private readonly string _realRoot = RealPath(root);
    private readonly FileExtensionContentTypeProvider _types = new();

    public async Task RespondAsync(HttpContext ctx, string urlPath, FaultRule? fault, Action record, CancellationToken stopping)
    {
        var request = ctx.Request;
        var response = ctx.Response;
        if (!HttpMethods.IsGet(request.Method) && !HttpMethods.IsHead(request.Method))
        {
            response.Headers.Allow = "GET, HEAD";
            await TextAsync(ctx, 405, "method not allowed: " + request.Method, record).ConfigureAwait(false);
            return;
        }
        if (fault?.Status is { } status)
        {
            await TextAsync(ctx, status, $"fault: status {status} for {urlPath}", record).ConfigureAwait(false);
            return;
        }
        var file = MapFile(urlPath);
        if (file == null)
        {
            await TextAsync(ctx, 404, "not found: " + urlPath, record).ConfigureAwait(false);
            return;
        }

        var length = file.Length;
        response.Headers.AcceptRanges = "bytes";
        response.ContentType = _types.TryGetContentType(file.Name, out var type) ? type : "application/octet-stream";
        if (fault?.WrongMd5 == true) response.Headers["content-md5"] = BodyFaults.WrongDigest;
        else if (sendContentMd5) response.Headers["content-md5"] = _md5.Get(file);

        // A validator, so a client resuming a partial file can ask for the rest of that same file (If-Range).
        var etag = string.Create(CultureInfo.InvariantCulture, $"\"{length:x}-{file.LastWriteTimeUtc.Ticks:x}\"");
        response.Headers.ETag = etag;
        response.Headers.LastModified = file.LastWriteTimeUtc.ToString("R", CultureInfo.InvariantCulture);

        long offset = 0, count = length;
        var range = default(ByteRange);
        var ignoreRange = fault?.IgnoreRange == true || !IfRangeHolds(request.Headers.IfRange.ToString(), etag, file.LastWriteTimeUtc);
        var outcome = ignoreRange ? ByteRange.Outcome.None : ByteRange.Resolve(request.Headers.Range.ToString(), length, out range);
        if (outcome == ByteRange.Outcome.Unsatisfiable)
        {
            response.Headers.Remove("content-md5");
            response.Headers.ContentRange = $"bytes */{length}";
            await TextAsync(ctx, 416, $"range not satisfiable: {request.Headers.Range} of {length} bytes", record).ConfigureAwait(false);
            return;
        }
        if (outcome == ByteRange.Outcome.Satisfiable)
        {
            response.StatusCode = 206;
            response.Headers.ContentRange = string.Create(CultureInfo.InvariantCulture, $"bytes {range.First}-{range.Last}/{length}");
            offset = range.First;
            count = range.Length;
        }
        else response.StatusCode = 200;
        if (fault?.OmitLength != true) response.ContentLength = count;
        record();
        if (HttpMethods.IsHead(request.Method) || count == 0) return;

        var limit = fault?.StallAfterBytes ?? fault?.DropAfterBytes;
        if (limit == null && fault?.BytesPerSecond == null && fault?.OmitLength != true)
        {
            await SendAsync(ctx, file.FullName, offset, count).ConfigureAwait(false);
            return;
        }
        await SendWithFaultAsync(ctx, file.FullName, offset, count, fault!, stopping).ConfigureAwait(false);
    }

    // RFC 9110 13.1.5: a range applies only while the validator still names the current file; otherwise the
    // whole file is sent. Dates are compared to the second, as HTTP dates carry no more.
    private static bool IfRangeHolds(string ifRange, string etag, DateTime changed)
    {
        if (string.IsNullOrWhiteSpace(ifRange)) return true;
        var value = ifRange.Trim();
        if (value.StartsWith('"')) return value == etag;
        if (value.StartsWith("W/", StringComparison.Ordinal)) return false;
        return DateTimeOffset.TryParse(value, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var date)
            && date.UtcDateTime == new DateTime(changed.Ticks - changed.Ticks % TimeSpan.TicksPerSecond, DateTimeKind.Utc);
    }

    private FileInfo? MapFile(string urlPath)
    {
        var relative = urlPath.TrimStart('/');
        if (relative.Length == 0) return null;
        foreach (var segment in relative.Split('/'))
            if (segment is "" or "." or ".." || segment.Contains('\\') || segment.Contains('\0')) return null;
        var full = Path.GetFullPath(Path.Combine(_root, relative));
        if (!full.StartsWith(_root, StringComparison.Ordinal)) return null;
        var info = new FileInfo(full);
        if (!info.Exists) return null;
        // Through a link, the answer is about the file it names (its length, its digest), not the link.
        return Inside(relative) is { } real ? new FileInfo(real) : null;
    }

    // A link below the root may point anywhere; it is followed only while it, and every link after it, ends up
    // inside the root.
    private string? Inside(string relative)
    {
        var current = _realRoot;
        foreach (var segment in relative.Split('/'))
        {
            var next = Path.Combine(current, segment);
            FileSystemInfo entry = Directory.Exists(next) ? new DirectoryInfo(next) : new FileInfo(next);
            if (entry.LinkTarget != null)
            {
                var target = entry.ResolveLinkTarget(returnFinalTarget: true);
                if (target == null) return null;
                next = RealPath(target.FullName);
                if (!next.StartsWith(_realRoot + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
            }
            current = next;
        }
        return current;
    }

    // The root itself may be reached through links; what it contains is judged against where it really is.
    private static string RealPath(string path)
    {
        var full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(path));
        var parent = Path.GetDirectoryName(full);
        var real = parent == null ? full : Path.Combine(RealPath(parent), Path.GetFileName(full));
        var info = new DirectoryInfo(real);
        if (info.LinkTarget == null) return real;
        var target = info.ResolveLinkTarget(returnFinalTarget: true);
        return target == null ? real : RealPath(target.FullName);
    }

    public void Dispose() => _md5.Dispose();

    private const int SendChunk = 1 << 20;

    // The file is read straight into the response's own buffers in large pieces: one copy less than a stream copy,
    // and few enough flushes that the socket, not the loop, sets the pace.
    private static async Task SendAsync(HttpContext ctx, string path, long offset, long count)
    {
        var writer = ctx.Response.BodyWriter;
        using var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, FileOptions.SequentialScan);
        var position = offset;
        var end = offset + count;
        while (position < end)
        {
            var memory = writer.GetMemory(SendChunk);
            var want = (int)Math.Min(memory.Length, end - position);
            var n = RandomAccess.Read(handle, memory.Span[..want], position);
            if (n == 0) break;
            writer.Advance(n);
            position += n;
            var flushed = await writer.FlushAsync(ctx.RequestAborted).ConfigureAwait(false);
            if (flushed.IsCanceled || flushed.IsCompleted) break;
        }
    }

    private static async Task SendWithFaultAsync(HttpContext ctx, string path, long offset, long count, FaultRule fault, CancellationToken stopping)
    {
        await using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.SequentialScan);
        stream.Position = offset;
        await BodyFaults.SendAsync(ctx, stream, count, fault, stopping).ConfigureAwait(false);
    }

    private static async Task TextAsync(HttpContext ctx, int status, string text, Action record)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = "text/plain; charset=utf-8";
        ctx.Response.ContentLength = bytes.Length;
        record();
        if (!HttpMethods.IsHead(ctx.Request.Method)) await ctx.Response.Body.WriteAsync(bytes).ConfigureAwait(false);
    }
}
