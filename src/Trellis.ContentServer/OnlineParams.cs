using System.Collections.Concurrent;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Trellis.ContentServer;

/// <summary>The online parameter service: parameter sets by name, answered on POST at <see cref="Path"/>.
/// File form: {"path": "/param", "sets": {"name": {record}, ...}}.</summary>
public sealed class OnlineParams
{
    /// <summary>A member named twice is a parse error here, not a failure at first access of the object.</summary>
    internal static readonly JsonDocumentOptions Strict = new() { AllowDuplicateProperties = false };

    private readonly ConcurrentDictionary<string, JsonObject> _sets = new(StringComparer.Ordinal);

    public OnlineParams(string path = "/param")
    {
        if (!path.StartsWith('/')) throw new ArgumentException($"the parameter service path must start with \"/\", got '{path}'", nameof(path));
        Path = path;
    }

    public string Path { get; }

    /// <summary>Adds or replaces a set; the record is copied, so later changes to it are not seen.</summary>
    public void Set(string name, JsonObject record) => _sets[name] = (JsonObject)record.DeepClone();

    public bool Remove(string name) => _sets.TryRemove(name, out _);

    /// <summary>The names of the sets held now.</summary>
    public IReadOnlyCollection<string> Names => _sets.Keys.ToArray();

    public JsonObject? Get(string name) => _sets.TryGetValue(name, out var r) ? (JsonObject)r.DeepClone() : null;

    public static OnlineParams Load(string file)
    {
        string text;
        try { text = File.ReadAllText(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"params file '{file}' cannot be read: {e.Message}", e);
        }
        return Parse(text, file);
    }

    public static OnlineParams Parse(string json, string source = "params")
    {
        const string expected = "a JSON object with \"path\" (text starting with \"/\") and \"sets\" (an object of parameter sets, each an object)";
        JsonNode? root;
        try { root = JsonNode.Parse(json, documentOptions: Strict); }
        catch (JsonException e) { throw new InvalidDataException($"{source}: not valid JSON ({e.Message}); expected {expected}", e); }
        if (root is not JsonObject obj) throw new InvalidDataException($"{source}: expected {expected}");
        var path = "/param";
        if (obj["path"] is { } p)
        {
            if (p.GetValueKind() != JsonValueKind.String || !p.GetValue<string>().StartsWith('/'))
                throw new InvalidDataException($"{source}: \"path\" must be text starting with \"/\"");
            path = p.GetValue<string>();
        }
        if (obj["sets"] is not JsonObject sets) throw new InvalidDataException($"{source}: \"sets\" is missing or not an object; expected {expected}");
        var result = new OnlineParams(path);
        foreach (var (name, record) in sets)
        {
            if (record is not JsonObject r) throw new InvalidDataException($"{source}: set \"{name}\" must be an object");
            result.Set(name, r);
        }
        return result;
    }
}
