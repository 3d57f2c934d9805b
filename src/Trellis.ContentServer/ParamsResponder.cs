using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;

namespace Trellis.ContentServer;

/// <summary>POST {"cmd":"101", "name": set} answered {"data": record}; 404 for an unknown set, 400 for any other body.</summary>
internal static class ParamsResponder
{
    private const int MaxBody = 64 * 1024;

    // Readable answers (CJK values stay as they are); the body is JSON for a program, never HTML.
    private static readonly JsonSerializerOptions Relaxed = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static async Task RespondAsync(HttpContext ctx, OnlineParams onlineParams, FaultRule? fault, Action record, CancellationToken stopping)
    {
        if (fault?.Status is { } status)
        {
            await JsonAsync(ctx, status, Error($"fault: status {status}"), record, null, stopping).ConfigureAwait(false);
            return;
        }
        var body = await ReadBodyAsync(ctx.Request).ConfigureAwait(false);
        if (body == null)
        {
            await JsonAsync(ctx, 400, Error($"request body larger than {MaxBody} bytes"), record, null, stopping).ConfigureAwait(false);
            return;
        }
        string? name = null;
        try
        {
            if (JsonNode.Parse(body, documentOptions: OnlineParams.Strict) is JsonObject obj
                && obj["cmd"] is JsonValue cmd && cmd.GetValueKind() == JsonValueKind.String && cmd.GetValue<string>() == "101"
                && obj["name"] is JsonValue n && n.GetValueKind() == JsonValueKind.String)
                name = n.GetValue<string>();
        }
        catch (JsonException) { }
        if (name == null)
        {
            await JsonAsync(ctx, 400, Error("expected a JSON body {\"cmd\":\"101\", \"name\": \"<set name>\"}"), record, null, stopping).ConfigureAwait(false);
            return;
        }
        var set = onlineParams.Get(name);
        if (set == null)
        {
            await JsonAsync(ctx, 404, Error($"unknown parameter set \"{name}\""), record, null, stopping).ConfigureAwait(false);
            return;
        }
        await JsonAsync(ctx, 200, new JsonObject { ["data"] = set }, record, fault, stopping).ConfigureAwait(false);
    }

    private static JsonObject Error(string message) => new() { ["error"] = message };

    private static async Task<string?> ReadBodyAsync(HttpRequest request)
    {
        using var buffer = new MemoryStream();
        var chunk = new byte[8192];
        int n;
        while ((n = await request.Body.ReadAsync(chunk).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + n > MaxBody) return null;
            buffer.Write(chunk, 0, n);
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    private static async Task JsonAsync(HttpContext ctx, int status, JsonObject body, Action record, FaultRule? fault, CancellationToken stopping)
    {
        var bytes = Encoding.UTF8.GetBytes(body.ToJsonString(Relaxed));
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = "application/json; charset=utf-8";
        if (fault?.OmitLength != true) ctx.Response.ContentLength = bytes.Length;
        record();
        if (fault?.WrongMd5 == true) ctx.Response.Headers["content-md5"] = BodyFaults.WrongDigest;
        if (fault is { StallAfterBytes: not null } or { DropAfterBytes: not null } or { BytesPerSecond: not null })
        {
            using var source = new MemoryStream(bytes, writable: false);
            await BodyFaults.SendAsync(ctx, source, bytes.Length, fault, stopping).ConfigureAwait(false);
            return;
        }
        await ctx.Response.Body.WriteAsync(bytes).ConfigureAwait(false);
    }
}
