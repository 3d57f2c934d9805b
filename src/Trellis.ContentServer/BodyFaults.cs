using System.Diagnostics;
using Microsoft.AspNetCore.Http;

namespace Trellis.ContentServer;

/// <summary>The body faults (stall, drop, rate) for any answer: the body is read from a stream, so files and answers
/// held in memory go through the same loop.</summary>
internal static class BodyFaults
{
    // Valid Base64 of 16 bytes, so a client parses it and finds it wrong.
    public const string WrongDigest = "AAAAAAAAAAAAAAAAAAAAAA==";

    private const int ChunkSize = 64 * 1024;

    /// <summary>Sends up to <paramref name="count"/> bytes of <paramref name="source"/> from its position, as the
    /// fault says.</summary>
    public static async Task SendAsync(HttpContext ctx, Stream source, long count, FaultRule fault, CancellationToken stopping)
    {
        var body = ctx.Response.Body;
        var limit = fault.StallAfterBytes ?? fault.DropAfterBytes ?? long.MaxValue;
        var rate = fault.BytesPerSecond;
        var buffer = new byte[ChunkSize];
        var clock = Stopwatch.StartNew();
        long sent = 0;
        while (sent < count && sent < limit)
        {
            var chunk = (int)Math.Min(Math.Min(ChunkSize, count - sent), limit - sent);
            if (rate is { } r) chunk = (int)Math.Max(1, Math.Min(chunk, r / 20));
            var read = await source.ReadAsync(buffer.AsMemory(0, chunk), ctx.RequestAborted).ConfigureAwait(false);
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
}
