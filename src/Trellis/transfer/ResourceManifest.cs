/*
 * Both public parsers run one shared routine that differs only in whether it first steps down into
 * "res_list". That routine parses the JSON, then turns each member into an entry: the key is
 * checked as a relative path first, then "md5" and "size" are validated and the members are copied
 * out as text. The first bad entry aborts the whole parse, so a caller gets a full list or an
 * exception. No state is kept between calls.
 */
using System.Globalization;
using System.Text.Json;

namespace Fwk.Util;

/// <summary>Reads the two manifest forms, {"res_list": {key: {"md5", "size"}}} and the flat {name: {"md5", "size"}},
/// in member order. A malformed manifest, or a key that would leave its local folder, raises an
/// <see cref="InvalidDataException"/> that names what is wrong.</summary>
public static class ResourceManifest
{
    public static List<ManifestEntry> ParseBundleManifest(string text, string source = "res_list.json") => Parse(text, source, wrapped: true);

    public static List<ManifestEntry> ParseFlat(string text, string source = "res_list.json") => Parse(text, source, wrapped: false);

    private static List<ManifestEntry> Parse(string text, string source, bool wrapped)
    {
        JsonDocument doc;
        // Null text is parsed as empty text, which is not valid JSON, so it ends in the same
        // exception as a malformed manifest.
        try { doc = JsonDocument.Parse(text ?? ""); }
        catch (JsonException e) { throw new InvalidDataException($"manifest {source} is not valid JSON: {e.Message}", e); }
        // Entries must hold plain strings and numbers only, because the elements become unusable
        // once the document is disposed.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"manifest {source}: expected a JSON object, found {root.ValueKind}");
            if (wrapped)
            {
                if (!root.TryGetProperty("res_list", out root)) throw new InvalidDataException($"manifest {source} has no \"res_list\"");
                if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"manifest {source}: \"res_list\" must be an object, found {root.ValueKind}");
            }
            var entries = new List<ManifestEntry>();
            // Repeated keys are not merged: each occurrence becomes its own entry.
            foreach (var member in root.EnumerateObject()) entries.Add(Entry(member, source));
            return entries;
        }
    }

    private static ManifestEntry Entry(JsonProperty member, string source)
    {
        var key = member.Name;
        CheckKey(key, source);
        var e = member.Value;
        if (e.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"manifest {source}: entry \"{key}\" must be an object with \"md5\" and \"size\"");
        if (!e.TryGetProperty("md5", out var md5) || md5.ValueKind is not (JsonValueKind.String or JsonValueKind.Number))
            throw new InvalidDataException($"manifest {source}: entry \"{key}\" has no \"md5\" text");
        if (!e.TryGetProperty("size", out var sizeValue)) throw new InvalidDataException($"manifest {source}: entry \"{key}\" has no \"size\"");
        // Null covers both text that is no number and a value outside the 64-bit range.
        var size = Size(sizeValue) ?? throw new InvalidDataException($"manifest {source}: entry \"{key}\" has a \"size\" that is not a number: {sizeValue.GetRawText()}");
        if (size < 0) throw new InvalidDataException($"manifest {source}: entry \"{key}\" has a negative \"size\": {size}");
        // The copy includes "md5" and "size" themselves. ToList runs the query now, while the
        // document is still open.
        var members = e.EnumerateObject().Select(p => new KeyValuePair<string, string>(p.Name, Text(p.Value))).ToList();
        return new ManifestEntry(key, Text(md5), size, members);
    }

    /// <summary>The sum of the sizes; a sum past 64 bits raises an <see cref="InvalidDataException"/>.</summary>
    public static long TotalSize(IEnumerable<long> sizes, string source = "manifest")
    {
        // Sum over longs is checked arithmetic, so it throws on overflow instead of wrapping; an
        // empty sequence gives 0.
        try { return sizes.Sum(); }
        catch (OverflowException) { throw new InvalidDataException($"{source}: the sizes sum past {long.MaxValue} bytes"); }
    }

    /// <summary>Refuses a key that is empty, rooted, has a drive, or climbs out with "..": keys become local paths.</summary>
    public static void CheckKey(string key, string source = "manifest")
    {
        // IsPathRooted depends on the platform, so the backslash and drive tests refuse "\x" and
        // "C:x" everywhere. Only a whole ".." segment counts: "a..b" passes, while "a/../b" is
        // refused although it would stay inside.
        var bad = key.Length == 0 || key.Contains('\0') || Path.IsPathRooted(key) || key.StartsWith('\\')
            || (key.Length >= 2 && key[1] == ':' && char.IsAsciiLetter(key[0]))
            || key.Split('/', '\\').Any(s => s == "..");
        if (bad) throw new InvalidDataException($"manifest {source}: key \"{key}\" is not a path inside the local folder; nothing is downloaded for it");
    }

    /// <summary>
    /// Booleans come out capitalised, unlike in JSON; numbers, arrays and objects keep their raw
    /// JSON text.
    /// </summary>
    private static string Text(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.String => v.GetString() ?? "",
        JsonValueKind.True => "True",
        JsonValueKind.False => "False",
        JsonValueKind.Null => "",
        _ => v.GetRawText(),
    };

    // A number, or a numeric text; a fraction rounds to the nearest integer, halves to even.
    private static long? Size(JsonElement v)
    {
        if (v.ValueKind == JsonValueKind.Number)
        {
            // Fails for forms such as 12.0 or 1e3, which then go through the decimal path.
            if (v.TryGetInt64(out var i)) return i;
            return FromDecimal(v.TryGetDecimal(out var d) ? d : null, v.GetDouble());
        }
        if (v.ValueKind != JsonValueKind.String) return null;
        var s = v.GetString()!.Trim();
        if (long.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)) return n;
        if (!double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var f)) return null;
        return FromDecimal(decimal.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var dd) ? dd : null, f);
    }

    private static long? FromDecimal(decimal? d, double f)
    {
        // Decimal comes first because double loses integers above 2^53: 9007199254740993.0 stays
        // exact here but would end in 992 as a double. Halves go to even, so 2.5 gives 2 and 3.5
        // gives 4.
        if (d is { } exact && exact is >= long.MinValue and <= long.MaxValue) return (long)Math.Round(exact, MidpointRounding.ToEven);
        // The bound lies just under 2^63, so the cast cannot overflow; NaN and infinity give null.
        if (double.IsFinite(f) && Math.Abs(f) < 9.2e18) return (long)Math.Round(f, MidpointRounding.ToEven);
        return null;
    }
}
