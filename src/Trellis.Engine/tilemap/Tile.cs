using System.Numerics;

namespace Trellis.Engine;

/// <summary>What a cell of a tile map shows: a sprite, a colour and a transform inside the cell.</summary>
public sealed class Tile : EngineObject
{
    public Tile() : base(isAsset: true) { }

    public Tile(Sprite? sprite, string name = "") : base(isAsset: true)
    {
        Sprite = sprite;
        Name = name.Length > 0 ? name : sprite?.Name ?? "";
    }

    public Sprite? Sprite { get; set; }

    public Color Color { get; set; } = Color.White;

    /// <summary>Placement of the sprite inside its cell (turns, flips, scales) around the cell's centre.</summary>
    public Matrix4x4 Transform { get; set; } = Matrix4x4.Identity;

    internal override void DestroyNow() => IsDestroyed = true;
}
