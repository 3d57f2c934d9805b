using System.Diagnostics;
using System.Globalization;
using System.Text;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.StaticFiles;

namespace Trellis.ContentServer;

/// <summary>Answers GET and HEAD for files below the root: whole files, single byte ranges, optional "content-md5",
/// and the body faults (stall, drop, rate).</summary>
internal sealed class StaticFileResponder(string root, bool sendContentMd5)
{
    private const int ChunkSize = 64 * 1024;

    // Valid Base64 of 16 bytes, so a client parses it and finds it wrong.
    private const string WrongDigest = "AAAAAAAAAAAAAAAAAAAAAA==";

    private readonly string _root = Path.TrimEndingDirectorySeparator(root) + Path.DirectorySeparatorChar;
    private readonly Md5Cache _md5 = new();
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
        if (fault?.WrongMd5 == true) response.Headers["content-md5"] = WrongDigest;
        else if (sendContentMd5) response.Headers["content-md5"] = _md5.Get(file);

        long offset = 0, count = length;
        var range = default(ByteRange);
        var outcome = fault?.IgnoreRange == true ? ByteRange.Outcome.None : ByteRange.Resolve(request.Headers.Range.ToString(), length, out range);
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
            await response.SendFileAsync(file.FullName, offset, count, ctx.RequestAborted).ConfigureAwait(false);
            return;
        }
        await SendWithFaultAsync(ctx, file.FullName, offset, count, fault!, stopping).ConfigureAwait(false);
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
        return info.Exists ? info : null;
    }

    private static async Task SendWithFaultAsync(HttpContext ctx, string path, long offset, long count, FaultRule fault, CancellationToken stopping)
    {
        var body = ctx.Response.Body;
        var limit = fault.StallAfterBytes ?? fault.DropAfterBytes ?? long.MaxValue;
        var rate = fault.BytesPerSecond;
        var buffer = new byte[ChunkSize];
        var clock = Stopwatch.StartNew();
        long sent = 0;
        await using (var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.SequentialScan))
        {
            stream.Position = offset;
            while (sent < count && sent < limit)
            {
                var chunk = (int)Math.Min(Math.Min(ChunkSize, count - sent), limit - sent);
                if (rate is { } r) chunk = (int)Math.Max(1, Math.Min(chunk, r / 20));
                var read = await stream.ReadAsync(buffer.AsMemory(0, chunk), ctx.RequestAborted).ConfigureAwait(false);
                if (read == 0) break;
                await body.WriteAsync(buffer.AsMemory(0, read), ctx.RequestAborted).ConfigureAwait(false);
                sent += read;
                if (rate is { } perSecond)
                {
                    var due = TimeSpan.FromSeconds((double)sent / perSecond) - clock.Elapsed;
                    if (due > TimeSpan.Zero)
                    {
                        await body.FlushAsync(ctx.RequestAborted).ConfigureAwait(false);
                        await Task.Delay(due, ctx.RequestAborted).ConfigureAwait(false);
                    }
                }
            }
        }
        if (sent >= count) return;
        await body.FlushAsync(ctx.RequestAborted).ConfigureAwait(false);
        if (fault.StallAfterBytes != null)
        {
            using var both = CancellationTokenSource.CreateLinkedTokenSource(ctx.RequestAborted, stopping);
            try { await Task.Delay(Timeout.Infinite, both.Token).ConfigureAwait(false); }
            catch (OperationCanceledException) { }
            ctx.Abort();
            return;
        }
        // Give the flushed bytes a moment to leave before the reset, so the client holds all of them.
        await Task.Delay(30, CancellationToken.None).ConfigureAwait(false);
        ctx.Abort();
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
