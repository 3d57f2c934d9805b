using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Trellis.Engine;

/// <summary>The "bundle.json" of a bundle archive: the bundle's name and its assets (name → type, entry, options).</summary>
public sealed class BundleIndex
{
    public BundleIndex(string name, IReadOnlyList<string> dependencies, IReadOnlyList<BundleIndexEntry> assets)
    {
        Name = name;
        Dependencies = dependencies;
        Assets = assets;
    }

    public string Name { get; }

    /// <summary>The bundle's direct dependencies, for information; the manifest is what loading consults.</summary>
    public IReadOnlyList<string> Dependencies { get; }

    public IReadOnlyList<BundleIndexEntry> Assets { get; }

    public string ToJson()
    {
        var assets = new JsonObject();
        foreach (var a in Assets)
        {
            var o = new JsonObject { ["type"] = a.Type, ["entry"] = a.Entry };
            if (a.Meta != null) o["meta"] = a.Meta;
            if (a.Options.Count > 0) o["options"] = a.Options.DeepClone();
            assets[a.Name] = o;
        }
        var root = new JsonObject
        {
            ["name"] = Name,
            ["dependencies"] = new JsonArray(Dependencies.Select(d => (JsonNode)JsonValue.Create(d)).ToArray()),
            ["assets"] = assets,
        };
        return root.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }

    /// <summary>Reads an index; <paramref name="source"/> names the file in messages.</summary>
    public static BundleIndex Parse(byte[] json, string source)
    {
        JsonNode? root;
        try { root = JsonNode.Parse(Encoding.UTF8.GetString(json), documentOptions: BundleFormat.Json); }
        catch (JsonException e) { throw new InvalidDataException($"{source}: {BundleFormat.IndexEntry} is not valid JSON: {e.Message}", e); }
        if (root is not JsonObject obj) throw new InvalidDataException($"{source}: {BundleFormat.IndexEntry} is not a JSON object");
        var name = Text(obj["name"]) ?? throw new InvalidDataException($"{source}: {BundleFormat.IndexEntry} has no \"name\"");
        var deps = new List<string>();
        if (obj["dependencies"] is JsonArray depArray)
            foreach (var d in depArray) deps.Add(Text(d) ?? throw new InvalidDataException($"{source}: a dependency is not a name"));
        if (obj["assets"] is not JsonObject assetsObj) throw new InvalidDataException($"{source}: {BundleFormat.IndexEntry} has no \"assets\" object");
        var assets = new List<BundleIndexEntry>();
        foreach (var (assetName, value) in assetsObj)
        {
            if (value is not JsonObject a) throw new InvalidDataException($"{source}: asset '{assetName}' is not an object");
            var type = Text(a["type"]) ?? throw new InvalidDataException($"{source}: asset '{assetName}' has no \"type\"");
            var entry = Text(a["entry"]) ?? throw new InvalidDataException($"{source}: asset '{assetName}' has no \"entry\"");
            var options = a["options"] as JsonObject ?? new JsonObject();
            assets.Add(new BundleIndexEntry(assetName, type, entry, Text(a["meta"]), (JsonObject)options.DeepClone()));
        }
        return new BundleIndex(name, deps, assets);
    }

    private static string? Text(JsonNode? node) => node is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;
}
