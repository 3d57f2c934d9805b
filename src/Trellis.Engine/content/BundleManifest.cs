using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Trellis.Engine;

/// <summary>Every bundle of a build with its direct dependencies; answers the full transitive list.</summary>
/// <remarks>Stored as {"bundles": {name: {"dependencies": [names]}}}, in the manifest bundle.</remarks>
public sealed class BundleManifest : EngineObject
{
    private readonly Dictionary<string, string[]> _direct;
    private readonly List<string> _order;
    private readonly Dictionary<string, string[]> _allCache = new(StringComparer.Ordinal);

    public BundleManifest(IEnumerable<KeyValuePair<string, IReadOnlyList<string>>> bundles, string name = BundleFormat.ManifestAssetName) : base(isAsset: true)
    {
        Name = name;
        _direct = new(StringComparer.Ordinal);
        _order = new();
        foreach (var (bundle, deps) in bundles)
        {
            if (!_direct.TryAdd(bundle, deps.ToArray())) throw new ArgumentException($"bundle '{bundle}' is listed twice", nameof(bundles));
            _order.Add(bundle);
        }
    }

    /// <summary>The bundle names in the order the manifest lists them.</summary>
    public string[] GetAllAssetBundles() => _order.ToArray();

    /// <summary>The dependencies the bundle declares itself; empty for an unknown bundle.</summary>
    public string[] GetDirectDependencies(string bundle) => _direct.TryGetValue(bundle, out var d) ? d.ToArray() : [];

    /// <summary>Every bundle <paramref name="bundle"/> needs, directly or through others, each once: depth first, in
    /// declaration order, a dependency before the dependencies it brings. A cycle does not repeat names, and the
    /// bundle itself is never listed.</summary>
    public string[] GetAllDependencies(string bundle)
    {
        lock (_allCache)
        {
            if (_allCache.TryGetValue(bundle, out var cached)) return cached.ToArray();
            var seen = new HashSet<string>(StringComparer.Ordinal) { bundle };
            var list = new List<string>();
            Walk(bundle, seen, list);
            var all = list.ToArray();
            _allCache[bundle] = all;
            return all.ToArray();
        }
    }

    private void Walk(string bundle, HashSet<string> seen, List<string> into)
    {
        if (!_direct.TryGetValue(bundle, out var deps)) return;
        foreach (var d in deps)
        {
            if (!seen.Add(d)) continue;
            into.Add(d);
            Walk(d, seen, into);
        }
    }

    public string ToJson()
    {
        var bundles = new JsonObject();
        foreach (var name in _order)
            bundles[name] = new JsonObject { ["dependencies"] = new JsonArray(_direct[name].Select(d => (JsonNode)JsonValue.Create(d)).ToArray()) };
        return new JsonObject { ["bundles"] = bundles }.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }

    public static BundleManifest Parse(byte[] json, string name = BundleFormat.ManifestAssetName)
    {
        JsonNode? root;
        try { root = JsonNode.Parse(Encoding.UTF8.GetString(json), documentOptions: BundleFormat.Json); }
        catch (JsonException e) { throw new InvalidDataException($"manifest '{name}' is not valid JSON: {e.Message}", e); }
        if (root is not JsonObject rootObject || rootObject["bundles"] is not JsonObject bundles) throw new InvalidDataException($"manifest '{name}' has no \"bundles\" object");
        var list = new List<KeyValuePair<string, IReadOnlyList<string>>>();
        foreach (var (bundle, entry) in bundles)
        {
            if (entry is not JsonObject entryObject) throw new InvalidDataException($"manifest '{name}': the entry of '{bundle}' is not an object");
            var deps = new List<string>();
            if (entryObject["dependencies"] is JsonArray array)
                foreach (var d in array)
                    deps.Add(d is JsonValue v && v.TryGetValue<string>(out var s)
                        ? s
                        : throw new InvalidDataException($"manifest '{name}': a dependency of '{bundle}' is not a bundle name"));
            else if (entryObject["dependencies"] != null) throw new InvalidDataException($"manifest '{name}': \"dependencies\" of '{bundle}' is not a list");
            list.Add(new(bundle, deps));
        }
        return new BundleManifest(list, name);
    }

    internal override void DestroyNow() => IsDestroyed = true;
}
