using System.Text.Json.Nodes;

namespace Trellis.Engine;

/// <summary>Reads the two reference forms of view values: {"ref": "path"} and {"asset": "bundle:asset", "sprite"?}.</summary>
internal static class ViewReferenceForm
{
    /// <summary>True when <paramref name="obj"/> is meant as a reference; then either a reference or an error is given.</summary>
    public static bool TryRead(JsonObject obj, out ViewReference? reference, out string? error)
    {
        reference = null;
        error = null;
        if (obj.ContainsKey("ref"))
        {
            if (obj.Count != 1 || obj["ref"] is not JsonValue v || !v.TryGetValue<string>(out var path))
                error = "an object reference is {\"ref\": \"path/from/root\"}";
            else reference = new ViewReference(path, null, null, null, "");
            return true;
        }
        if (obj.ContainsKey("asset"))
        {
            string? sprite = null;
            if (obj["sprite"] is JsonValue sv) sv.TryGetValue(out sprite);
            var extra = obj.Any(p => p.Key is not ("asset" or "sprite"));
            if (extra || obj["asset"] is not JsonValue av || !av.TryGetValue<string>(out var text) || (obj.ContainsKey("sprite") && string.IsNullOrEmpty(sprite)))
            {
                error = "an asset reference is {\"asset\": \"bundle:asset\"} with an optional \"sprite\" name";
                return true;
            }
            var colon = text.IndexOf(':');
            if (colon <= 0 || colon == text.Length - 1)
            {
                error = $"the asset reference '{text}' is not of the form bundle:asset";
                return true;
            }
            reference = new ViewReference(null, text[..colon], text[(colon + 1)..], sprite, "");
            return true;
        }
        return false;
    }
}
