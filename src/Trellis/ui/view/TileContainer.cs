using Trellis.Engine;

/// <summary>Tiles a scene hands to the scripts, and cell access to a tile map by whole-number coordinates.</summary>
public sealed class TileContainer : Behaviour
{
    public List<Tile> wayHorizontal = new();
    public List<Tile> wayVertical = new();

    /// <summary>Puts <paramref name="tile"/> into the cell (x, y, 0) of the tile map (null clears it).</summary>
    public void SetTile(Tilemap tilemap, int x, int y, Tile? tile)
    {
        ArgumentNullException.ThrowIfNull(tilemap);
        tilemap.SetTile(new Vector3Int(x, y, 0), tile);
    }

    /// <summary>The tile of the cell (x, y, 0), or null.</summary>
    public Tile? GetTile(Tilemap tilemap, int x, int y)
    {
        ArgumentNullException.ThrowIfNull(tilemap);
        return tilemap.GetTile(new Vector3Int(x, y, 0));
    }
}
