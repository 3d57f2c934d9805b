using System.Collections.Concurrent;
using System.Text.Json.Nodes;

namespace Trellis.Engine;

/// <summary>The loaders of the asset types a bundle may hold, keyed by the type name of the bundle index.</summary>
public static class AssetLoaders
{
    private static readonly ConcurrentDictionary<string, AssetLoader> s_loaders = new(StringComparer.Ordinal);

    static AssetLoaders()
    {
        Register(new AssetLoader(BundleFormat.TextureType, typeof(Texture), LoadTexture));
        Register(new AssetLoader(BundleFormat.TextType, typeof(TextAsset), d => new TextAsset(d.Bytes, d.Name)));
        Register(new AssetLoader(BundleFormat.ViewType, typeof(ViewAsset), d => ViewAsset.Parse(d.Bytes, d.Name, d.BundleName)));
        Register(new AssetLoader(BundleFormat.ManifestType, typeof(BundleManifest), d => BundleManifest.Parse(d.Bytes, d.Name)));
    }

    /// <summary>Adds or replaces the loader of a type name.</summary>
    public static void Register(AssetLoader loader)
    {
        ArgumentNullException.ThrowIfNull(loader);
        if (!typeof(EngineObject).IsAssignableFrom(loader.AssetType))
            throw new ArgumentException($"{loader.AssetType.FullName} is not an engine object type", nameof(loader));
        s_loaders[loader.TypeName] = loader;
    }

    public static AssetLoader? Find(string typeName) => s_loaders.GetValueOrDefault(typeName);

    public static IReadOnlyCollection<string> TypeNames => s_loaders.Keys.Order(StringComparer.Ordinal).ToList();

    /// <summary>One named sprite of an atlas asset, or null when it has none.</summary>
    public static EngineObject? PickSprite(EngineObject atlas, string name)
    {
        var method = atlas.GetType().GetMethod("GetSprite", [typeof(string)]);
        return method?.Invoke(atlas, [name]) as EngineObject;
    }

    private static Texture LoadTexture(AssetData d)
    {
        var texture = Texture.Decode(d.Bytes, d.Name);
        if (d.Options["pointFilter"] is JsonValue v && v.TryGetValue<bool>(out var point)) texture.PointFilter = point;
        return texture;
    }
}
