using System.Collections.Concurrent;

namespace Trellis.Engine;

/// <summary>Resources the host ships inside the engine, loaded by name without extension ("Atlas/EmojiText"): text
/// files come back as <see cref="TextAsset"/>, PNG images as <see cref="Texture"/>. Each is read once and shared.</summary>
public static class BuiltinResources
{
    private const string Prefix = "Trellis.Engine.builtin/";
    private static readonly ConcurrentDictionary<string, EngineObject> s_loaded = new(StringComparer.Ordinal);
    private static readonly string[] s_entries = typeof(BuiltinResources).Assembly.GetManifestResourceNames()
        .Where(n => n.StartsWith(Prefix, StringComparison.Ordinal)).Select(n => n[Prefix.Length..]).ToArray();

    /// <summary>Every shipped resource as name and extension, for listings.</summary>
    public static IReadOnlyList<string> Entries => s_entries;

    /// <summary>The resource of that name (a text before an image of the same name), or null when none is shipped.</summary>
    public static EngineObject? Load(string path) => Load(path, typeof(EngineObject));

    /// <summary>The resource of that name and type, or null when none is shipped.</summary>
    public static T? Load<T>(string path) where T : EngineObject => (T?)Load(path, typeof(T));

    /// <summary>The resource of that name whose kind is <paramref name="type"/> (or derives from it), or null.</summary>
    public static EngineObject? Load(string path, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (string.IsNullOrEmpty(path)) return null;
        path = path.Replace('\\', '/');
        foreach (var entry in s_entries)
        {
            var dot = entry.LastIndexOf('.');
            if (dot <= 0 || dot != path.Length || !entry.StartsWith(path, StringComparison.Ordinal)) continue;
            var kind = entry[(dot + 1)..] is "png" or "jpg" ? typeof(Texture) : typeof(TextAsset);
            if (!type.IsAssignableFrom(kind)) continue;
            return s_loaded.GetOrAdd(entry, Read);
        }
        return null;
    }

    /// <summary>The text of a shipped text resource, or null.</summary>
    public static string? LoadText(string path) => Load<TextAsset>(path)?.Text;

    private static EngineObject Read(string entry)
    {
        using var stream = typeof(BuiltinResources).Assembly.GetManifestResourceStream(Prefix + entry)!;
        using var buffer = new MemoryStream();
        stream.CopyTo(buffer);
        var name = Path.GetFileNameWithoutExtension(entry);
        return entry.EndsWith(".png", StringComparison.Ordinal) || entry.EndsWith(".jpg", StringComparison.Ordinal)
            ? Texture.Decode(buffer.ToArray(), name)
            : new TextAsset(buffer.ToArray(), name);
    }
}
