namespace Trellis.Engine;

/// <summary>Property values a renderer draws with on top of its material's, without changing the shared material.</summary>
public sealed class MaterialPropertyBlock
{
    internal readonly Dictionary<string, float> Floats = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, Color> Colors = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, Texture?> Textures = new(StringComparer.Ordinal);

    /// <summary>True when the block holds no values.</summary>
    public bool IsEmpty => Floats.Count == 0 && Colors.Count == 0 && Textures.Count == 0;

    public void SetFloat(string name, float value) => Floats[name] = value;

    public float GetFloat(string name) => Floats.GetValueOrDefault(name);

    public void SetColor(string name, Color value) => Colors[name] = value;

    public Color GetColor(string name) => Colors.TryGetValue(name, out var c) ? c : Color.White;

    public void SetTexture(string name, Texture? value) => Textures[name] = value;

    public Texture? GetTexture(string name) => Textures.GetValueOrDefault(name);

    public bool HasProperty(string name) => Floats.ContainsKey(name) || Colors.ContainsKey(name) || Textures.ContainsKey(name);

    public void Clear()
    {
        Floats.Clear();
        Colors.Clear();
        Textures.Clear();
    }

    internal void CopyTo(MaterialPropertyBlock other)
    {
        other.Clear();
        foreach (var (k, v) in Floats) other.Floats[k] = v;
        foreach (var (k, v) in Colors) other.Colors[k] = v;
        foreach (var (k, v) in Textures) other.Textures[k] = v;
    }
}
