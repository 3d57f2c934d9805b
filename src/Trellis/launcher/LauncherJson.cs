using System.Globalization;
using System.Text.Json;

/// <summary>How the launcher reads JSON values: every value becomes text (a number its written form), members keep
/// their order, a repeated member takes its last value.</summary>
public static class LauncherJson
{
    /// <summary>Decodes <paramref name="text"/> into a map of its top-level members; null when it is not a JSON object
    /// (<paramref name="error"/> then says why).</summary>
    public static Dictionary<string, JsonElement>? ParseObject(string? text, out string error)
    {
        error = "";
        if (string.IsNullOrWhiteSpace(text))
        {
            error = "the text is empty";
            return null;
        }
        JsonElement root;
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            root = doc.RootElement.Clone();
        }
        catch (JsonException e)
        {
            error = $"it is not valid JSON ({e.Message})";
            return null;
        }
        if (root.ValueKind != JsonValueKind.Object)
        {
            error = $"its top level is a JSON {root.ValueKind.ToString().ToLowerInvariant()}, not an object";
            return null;
        }
        return ToMap(root);
    }

    /// <summary>The members of a JSON object in order (a repeated name keeps its last value).</summary>
    public static Dictionary<string, JsonElement> ToMap(JsonElement obj)
    {
        var map = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        foreach (var p in obj.EnumerateObject()) map[p.Name] = p.Value;
        return map;
    }

    /// <summary>A value as text: a string as itself, a number as written, true/false, null as empty, anything else as
    /// its JSON text.</summary>
    public static string ToText(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.String => value.GetString() ?? "",
        JsonValueKind.Number => value.GetRawText(),
        JsonValueKind.True => "True",
        JsonValueKind.False => "False",
        JsonValueKind.Null or JsonValueKind.Undefined => "",
        _ => value.GetRawText(),
    };

    /// <summary>The text of member <paramref name="key"/>, or the empty text when the map or the member is absent.</summary>
    public static string Text(IReadOnlyDictionary<string, JsonElement>? map, string key) =>
        map != null && map.TryGetValue(key, out var v) ? ToText(v) : "";

    /// <summary>A value as a 32-bit integer: a JSON number or numeric text; null when it is neither.</summary>
    public static int? ToInt32(JsonElement value)
    {
        if (value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var i)) return i;
        if (value.ValueKind == JsonValueKind.String && int.TryParse(value.GetString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out i)) return i;
        return null;
    }

    /// <summary>A value as a 64-bit integer: a JSON number or numeric text; null when it is neither.</summary>
    public static long? ToInt64(JsonElement value)
    {
        if (value.ValueKind == JsonValueKind.Number && value.TryGetInt64(out var i)) return i;
        if (value.ValueKind == JsonValueKind.String && long.TryParse(value.GetString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out i)) return i;
        return null;
    }
}
