using System.Collections.Concurrent;
using System.Numerics;
using System.Text;
using System.Text.Json;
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
        Register(new AssetLoader(BundleFormat.ViewType, typeof(View), d => View.Parse(d.Bytes, d.Name, d.BundleName)));
        Register(new AssetLoader(BundleFormat.ManifestType, typeof(BundleManifest), d => BundleManifest.Parse(d.Bytes, d.Name)));
        Register(new AssetLoader(BundleFormat.SpriteType, typeof(Sprite), LoadSprite));
        Register(new AssetLoader(BundleFormat.AtlasType, typeof(SpriteAtlas), LoadAtlas));
        Register(new AssetLoader(BundleFormat.AudioType, typeof(AudioClip), d => new AudioClip(d.Bytes, AudioDecoders.Sniff(d.Bytes), d.Name)));
        Register(new AssetLoader(BundleFormat.VideoType, typeof(VideoClip), d => new VideoClip(d.Bytes, d.Name)));
        Register(new AssetLoader(BundleFormat.AnimatorType, typeof(AnimatorController), d => AnimatorController.FromJson(d.Bytes, d.Name)));
        Register(new AssetLoader(BundleFormat.ClipType, typeof(AnimationClip), d => AnimationClip.FromJson(d.Bytes, d.Name)));
        Register(new AssetLoader(BundleFormat.TileMapType, typeof(TileMapData), d => TileMapData.FromJson(d.Bytes, d.Name, d.BundleName)));
        Register(new AssetLoader(BundleFormat.ParticlesType, typeof(ParticleEffect), d => ParticleEffect.FromJson(d.Bytes, d.Name)));
        Register(new AssetLoader(BundleFormat.FontType, typeof(Font), d => Font.FromBytes(d.Bytes, d.Name, useSystemFallback: Flag(d.Options, "systemFallback"))));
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

    /// <summary>One named sprite of an atlas asset, or null when it has none (or the asset is no atlas).</summary>
    public static EngineObject? PickSprite(EngineObject atlas, string name) => (atlas as SpriteAtlas)?.GetSprite(name);

    private static Texture LoadTexture(AssetData d) => Decode(d.Bytes, d.Name, d.Options);

    private static Texture Decode(byte[] bytes, string name, JsonObject options)
    {
        var texture = Texture.Decode(bytes, name);
        texture.PointFilter = Flag(options, "pointFilter");
        return texture;
    }

    /// <summary>A whole image as one sprite; options "pivotX", "pivotY", "pixelsPerUnit" and "border" [l, b, r, t].</summary>
    private static Sprite LoadSprite(AssetData d)
    {
        var texture = Decode(d.Bytes, d.Name, d.Options);
        var border = d.Options["border"] is JsonArray b && b.Count == 4
            ? new Vector4(Number(b[0], 0), Number(b[1], 0), Number(b[2], 0), Number(b[3], 0))
            : Vector4.Zero;
        return new Sprite(texture, new Rect(0, 0, texture.Width, texture.Height),
            new Vector2(Number(d.Options["pivotX"], 0.5f), Number(d.Options["pivotY"], 0.5f)), Number(d.Options["pixelsPerUnit"], 100), d.Name, border);
    }

    /// <summary>The atlas description is the main file ({"image", "sprites"}), the image the second one.</summary>
    private static SpriteAtlas LoadAtlas(AssetData d)
    {
        if (d.Meta == null) throw new InvalidDataException($"atlas '{d.FullName}' has no image");
        JsonDocument description;
        try { description = JsonDocument.Parse(d.Bytes, BundleFormat.Json); }
        catch (JsonException e) { throw new InvalidDataException($"atlas '{d.FullName}': the description is not valid JSON: {e.Message}", e); }
        using (description)
        {
            var root = description.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("sprites", out var sprites) || sprites.ValueKind != JsonValueKind.Object)
                throw new InvalidDataException($"atlas '{d.FullName}' has no \"sprites\" object");
            var texture = Decode(d.Meta, d.Name, d.Options);
            return SpriteAtlas.FromJson(texture, sprites, d.Name);
        }
    }

    private static bool Flag(JsonObject options, string key) => options[key] is JsonValue v && v.TryGetValue<bool>(out var b) && b;

    private static float Number(JsonNode? node, float fallback) => node is JsonValue v && v.TryGetValue<double>(out var d) ? (float)d : fallback;
}
