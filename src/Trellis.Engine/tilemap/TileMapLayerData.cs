using System.Numerics;

namespace Trellis.Engine;

/// <summary>One layer of a tile map file: its name and its cells (tile index into the file's tiles, and the cell's transform).</summary>
public sealed class TileMapLayerData
{
    public TileMapLayerData(string name) => Name = name;

    public string Name { get; }

    public List<(Vector3Int Cell, int Tile, Matrix4x4 Transform)> Cells { get; } = new();
}
