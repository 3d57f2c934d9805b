using System.Diagnostics;
using Microsoft.AspNetCore.Http;

namespace Trellis.ContentServer;

/// <summary>The body faults (stall, drop, rate) for an answer held in memory.</summary>
internal static class BodyFaults
{
    public static async Task SendAsync(HttpContext ctx, byte[] bytes, FaultRule fault, CancellationToken stopping)
    {
        var body = ctx.Response.Body;
        var limit = (int)Math.Min(bytes.Length, fault.StallAfterBytes ?? fault.DropAfterBytes ?? long.MaxValue);
        var clock = Stopwatch.StartNew();
        var sent = 0;
        while (sent < limit)
        {
            var chunk = fault.BytesPerSecond is { } r ? (int)Math.Max(1, Math.Min(limit - sent, r / 20)) : limit - sent;
            await body.WriteAsync(bytes.AsMemory(sent, chunk), ctx.RequestAborted).ConfigureAwait(false);
            sent += chunk;
            if (fault.BytesPerSecond is { } perSecond)
            {
                var due = TimeSpan.FromSeconds((double)sent / perSecond) - clock.Elapsed;
                await body.FlushAsync(ctx.RequestAborted).ConfigureAwait(false);
                if (due > TimeSpan.Zero) await Task.Delay(due, ctx.RequestAborted).ConfigureAwait(false);
            }
        }
        if (sent >= bytes.Length) return;
        await body.FlushAsync(ctx.RequestAborted).ConfigureAwait(false);
        if (fault.StallAfterBytes != null)
        {
            using var both = CancellationTokenSource.CreateLinkedTokenSource(ctx.RequestAborted, stopping);
            try { await Task.Delay(Timeout.Infinite, both.Token).ConfigureAwait(false); }
            catch (OperationCanceledException) { }
        }
        else await Task.Delay(30, CancellationToken.None).ConfigureAwait(false);
        ctx.Abort();
    }
}
