namespace Trellis.Engine;

/// <summary>How a mesh is drawn: a shader name and named float, colour and texture properties. The renderer uses
/// the main texture ("_MainTex") and the main colour ("_Color"); the rest is for scripts and custom drawing.</summary>
public sealed class Material : EngineObject, ICloneable
{
    public const string MainTextureName = "_MainTex";
    public const string ColorName = "_Color";

    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture?> _textures = new(StringComparer.Ordinal);

    private string _shader = Trellis.Engine.Shader.DefaultName;

    public Material(string shader = Trellis.Engine.Shader.DefaultName, string name = "")
    {
        Name = name;
        Shader = shader;
    }

    /// <summary>The name of the shader; a name no shader has is refused.</summary>
    public string Shader
    {
        get => _shader;
        set
        {
            Trellis.Engine.Shader.Get(value, $"material '{Name}'");
            _shader = value;
        }
    }

    /// <summary>The shader drawn with.</summary>
    public Shader GetShader() => Trellis.Engine.Shader.Get(_shader, $"material '{Name}'");

    /// <summary>Draws with <paramref name="shader"/> from now on.</summary>
    public void SetShader(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        _shader = shader.Name;
    }

    public Texture? MainTexture { get => GetTexture(MainTextureName); set => SetTexture(MainTextureName, value); }

    public Color Color { get => _colors.TryGetValue(ColorName, out var c) ? c : Color.White; set => SetColor(ColorName, value); }

    public bool HasProperty(string name) => _floats.ContainsKey(name) || _colors.ContainsKey(name) || _textures.ContainsKey(name);

    public void SetFloat(string name, float value) => _floats[name] = value;

    public float GetFloat(string name) => _floats.GetValueOrDefault(name);

    public void SetColor(string name, Color value) => _colors[name] = value;

    public Color GetColor(string name) => _colors.TryGetValue(name, out var c) ? c : Color.White;

    public void SetTexture(string name, Texture? value) => _textures[name] = value;

    public Texture? GetTexture(string name) => _textures.GetValueOrDefault(name);

    public object Clone()
    {
        var copy = new Material(Shader, Name);
        foreach (var (k, v) in _floats) copy._floats[k] = v;
        foreach (var (k, v) in _colors) copy._colors[k] = v;
        foreach (var (k, v) in _textures) copy._textures[k] = v;
        return copy;
    }

    internal override void DestroyNow() => IsDestroyed = true;
}
