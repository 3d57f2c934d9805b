using System.Collections.Concurrent;

namespace Trellis.Engine;

/// <summary>A named shader. Every built-in shader samples "_MainTex" at the texture coordinates moved by "_OffsetX"
/// and "_OffsetY" (texture units, y up) and multiplies by the vertex colour and "_Color". A shader named X + " 1" is
/// the variant of X: the built-in variants draw additively (a highlighted look of the same effect).</summary>
public sealed class Shader : EngineObject
{
    /// <summary>What a variant's name adds to its shader's name.</summary>
    public const string VariantSuffix = " 1";

    public const string DefaultName = "Default";

    private static readonly ConcurrentDictionary<string, Shader> s_shaders = new(StringComparer.Ordinal);

    static Shader()
    {
        foreach (var name in new[] { DefaultName, "Sprites/Default", "UI/Default", "UI/EmojiText", "Unlit/Transparent", "Unlit/Scroll", "Particles/Alpha Blended", "Mobile/Particles/Alpha Blended" })
        {
            Register(name, BlendMode.Alpha);
            Register(name + VariantSuffix, BlendMode.Additive);
        }
        foreach (var name in new[] { "Particles/Additive", "Mobile/Particles/Additive" })
        {
            Register(name, BlendMode.Additive);
            Register(name + VariantSuffix, BlendMode.Additive);
        }
    }

    private Shader(string name, BlendMode blend) : base(isAsset: true)
    {
        Name = name;
        Blend = blend;
    }

    /// <summary>How the shader's output is blended.</summary>
    public BlendMode Blend { get; }

    /// <summary>True for a shader whose name ends in " 1".</summary>
    public bool IsVariant => Name.EndsWith(VariantSuffix, StringComparison.Ordinal);

    /// <summary>The " 1" variant of this shader, or null when there is none.</summary>
    public Shader? Variant => Find(Name + VariantSuffix);

    /// <summary>The names of every known shader, sorted.</summary>
    public static IReadOnlyList<string> Names => s_shaders.Keys.Order(StringComparer.Ordinal).ToList();

    /// <summary>The shader named <paramref name="name"/>, or null when none is.</summary>
    public static Shader? Find(string? name) => name != null && s_shaders.TryGetValue(name, out var s) ? s : null;

    /// <summary>The shader named <paramref name="name"/>; an unknown name is an error that names it.</summary>
    public static Shader Get(string name, string owner) =>
        Find(name) ?? throw new ArgumentException($"{owner}: no shader is named '{name}' (known: {string.Join(", ", Names)})", nameof(name));

    /// <summary>Adds a shader name (or returns the one of that name); the backend draws it with the built-in program.</summary>
    public static Shader Register(string name, BlendMode blend = BlendMode.Alpha)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        return s_shaders.GetOrAdd(name, static (n, b) => new Shader(n, b), blend);
    }

    internal override void DestroyNow() { }
}
