namespace Trellis.Engine;

/// <summary>Base of the components that draw in the world: a material (shader and properties), a property block
/// on top of it, and a place in the sorting order.</summary>
public abstract class Renderer : Behaviour, IDrawable
{
    private readonly MaterialPropertyBlock _block = new();

    /// <summary>The material drawn with; null draws plainly with the renderer's own texture and colour.</summary>
    public Material? Material { get; set; }

    /// <summary>The same material (materials are shared; change a renderer's look alone with a property block).</summary>
    public Material? SharedMaterial { get => Material; set => Material = value; }

    public string SortingLayerName { get; set; } = SortingLayer.DefaultName;

    public int SortingOrder { get; set; }

    public int SortOrder => SortingLayer.SortKey(SortingLayerName, SortingOrder);

    internal MaterialPropertyBlock Block => _block;

    /// <summary>True when a property block with values is set.</summary>
    public bool HasPropertyBlock => !_block.IsEmpty;

    /// <summary>Copies the block's values onto this renderer (null clears them); later changes to the block need another call.</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? block)
    {
        if (block == null) _block.Clear();
        else block.CopyTo(_block);
    }

    /// <summary>Copies this renderer's block values into <paramref name="into"/>.</summary>
    public void GetPropertyBlock(MaterialPropertyBlock into)
    {
        ArgumentNullException.ThrowIfNull(into);
        _block.CopyTo(into);
    }

    /// <summary>The float drawn for a property: the block's, else the material's, else 0.</summary>
    public float GetDrawnFloat(string name) =>
        _block.Floats.TryGetValue(name, out var f) ? f : Material?.GetFloat(name) ?? 0;

    /// <summary>The colour drawn for a property: the block's, else the material's, else white.</summary>
    public Color GetDrawnColor(string name) =>
        _block.Colors.TryGetValue(name, out var c) ? c : Material?.GetColor(name) ?? Color.White;

    /// <summary>The texture drawn for a property: the block's, else the material's, else <paramref name="fallback"/>.</summary>
    public Texture? GetDrawnTexture(string name, Texture? fallback = null)
    {
        if (_block.Textures.TryGetValue(name, out var t) && t != null) return t;
        return Material?.GetTexture(name) ?? fallback;
    }

    /// <summary>The shader and property values this renderer draws with now.</summary>
    public ShaderState Shading
    {
        get
        {
            if (Material == null && _block.IsEmpty) return default;
            var shader = Shader.Find(Material?.Shader) ?? Shader.Find(Shader.DefaultName);
            return new ShaderState(shader, GetDrawnColor(Material.ColorName), GetDrawnFloat(ShaderState.OffsetXName), GetDrawnFloat(ShaderState.OffsetYName));
        }
    }

    public abstract void Draw(DrawList list, EngineHost host);
}
