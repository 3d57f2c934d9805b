using System.Numerics;
using System.Text.Json;

namespace Trellis.Engine;

/// <summary>Named sprites cut from one texture. Its description is JSON: an object from sprite name to
/// {"x", "y", "width", "height"} in pixels (origin top left), optional "pivotX", "pivotY" (default 0.5) and
/// "pixelsPerUnit" (default 100).</summary>
public sealed class SpriteAtlas : EngineObject
{
    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);

    public SpriteAtlas(Texture texture, string name = "") : base(isAsset: true)
    {
        Texture = texture;
        Name = name;
    }

    public Texture Texture { get; }

    public int SpriteCount => _sprites.Count;

    public IEnumerable<string> SpriteNames => _sprites.Keys;

    public void Add(Sprite sprite) => _sprites[sprite.Name] = sprite;

    /// <summary>The sprite of that name, or null.</summary>
    public Sprite? GetSprite(string name) => _sprites.GetValueOrDefault(name);

    public static SpriteAtlas FromJson(Texture texture, string json, string name = "")
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json); }
        catch (JsonException e) { throw new InvalidDataException($"sprite atlas '{name}': the description is not valid JSON: {e.Message}", e); }
        using (doc) return FromJson(texture, doc.RootElement, name);
    }

    /// <summary>The atlas of an already parsed description (the object of named rectangles).</summary>
    public static SpriteAtlas FromJson(Texture texture, JsonElement sprites, string name = "")
    {
        if (sprites.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"sprite atlas '{name}': expected a JSON object of named rectangles");
        var atlas = new SpriteAtlas(texture, name);
        foreach (var entry in sprites.EnumerateObject())
        {
            float Read(string key, float? fallback = null)
            {
                if (entry.Value.ValueKind == JsonValueKind.Object && entry.Value.TryGetProperty(key, out var v) && v.TryGetSingle(out var f)) return f;
                return fallback ?? throw new InvalidDataException($"sprite atlas '{name}': sprite '{entry.Name}' lacks a number \"{key}\"");
            }
            var rect = new Rect(Read("x"), Read("y"), Read("width"), Read("height"));
            atlas.Add(new Sprite(texture, rect, new Vector2(Read("pivotX", 0.5f), Read("pivotY", 0.5f)), Read("pixelsPerUnit", 100), entry.Name));
        }
        return atlas;
    }

    internal override void DestroyNow() => IsDestroyed = true;
}
