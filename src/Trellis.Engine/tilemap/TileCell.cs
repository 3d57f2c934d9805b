using System.Numerics;

namespace Trellis.Engine;

/// <summary>What one cell of a tile map holds: its tile and the colour and transform it was given.</summary>
internal struct TileCell
{
    public Tile Tile;
    public Color Color;
    public Matrix4x4 Transform;
}
