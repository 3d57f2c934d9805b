namespace Trellis.Engine;

/// <summary>A tile a tile map file names: a sprite reference ("bundle:asset" or "bundle:atlas#sprite"), or a cell of a
/// tileset image (a texture asset of the map's bundle); the tile is made when the map is first placed.</summary>
public sealed class TileSource
{
    public required string Name { get; init; }

    public string? SpriteReference { get; init; }

    /// <summary>For tileset cells: the texture's "bundle:asset" and the cell's pixel rectangle from the top left.</summary>
    public string? TextureReference { get; init; }

    public Rect PixelRect { get; init; }

    public float PixelsPerUnit { get; init; } = 100;

    public Color Color { get; init; } = Color.White;

    internal Tile? Made;
}
