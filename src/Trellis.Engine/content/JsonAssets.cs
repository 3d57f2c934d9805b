using System.Text.Json;
using System.Text.Json.Nodes;

namespace Trellis.Engine;

/// <summary>Reading helpers for the small JSON asset forms (controllers, clips, particle effects, tile maps): each
/// error says which asset, where in it, and what was expected.</summary>
internal static class JsonAssets
{
    public static JsonObject ParseObject(byte[] bytes, string asset, string what)
    {
        JsonNode? node;
        try { node = JsonNode.Parse(bytes, documentOptions: BundleFormat.LenientJson); }
        catch (JsonException e) { throw new InvalidDataException($"{what} '{asset}' is not valid JSON: {e.Message}", e); }
        return node as JsonObject ?? throw new InvalidDataException($"{what} '{asset}' must be a JSON object");
    }

    public static InvalidDataException Bad(string asset, string at, string expected) =>
        new($"'{asset}'{(at.Length == 0 ? "" : ", " + at)}: expected {expected}");

    public static JsonObject Object(JsonNode? node, string asset, string at) => node as JsonObject ?? throw Bad(asset, at, "an object");

    public static string String(JsonNode? node, string asset, string at) =>
        node is JsonValue v && v.TryGetValue<string>(out var s) ? s : throw Bad(asset, at, "a string");

    public static float Number(JsonNode? node, string asset, string at) =>
        node is JsonValue v && v.TryGetValue<double>(out var d) && double.IsFinite(d) ? (float)d : throw Bad(asset, at, "a number");

    public static int Integer(JsonNode? node, string asset, string at) =>
        node is JsonValue v && v.TryGetValue<double>(out var d) && d == Math.Floor(d) && Math.Abs(d) <= int.MaxValue ? (int)d : throw Bad(asset, at, "a whole number");

    // Read as a double, which holds every 32-bit value exactly (a float would round ids with high flag bits).
    public static uint UnsignedInteger(JsonNode? node, string asset, string at) =>
        node is JsonValue v && v.TryGetValue<double>(out var d) && d == Math.Floor(d) && d >= 0 && d <= uint.MaxValue ? (uint)d : throw Bad(asset, at, "a whole number from 0 to 4294967295");

    public static Color Color(JsonNode? node, string asset, string at) =>
        Engine.Color.TryParseHex(String(node, asset, at), out var c) ? c : throw Bad(asset, at, "a colour \"#RRGGBB\" or \"#RRGGBBAA\"");

    public static bool Bool(JsonNode? node, bool fallback, string asset, string at) =>
        node == null ? fallback : node is JsonValue v && v.TryGetValue<bool>(out var b) ? b : throw Bad(asset, at, "true or false");
}
