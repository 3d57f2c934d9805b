namespace Trellis.Engine;

/// <summary>A cell of a grid: whole-number x, y and z.</summary>
public readonly record struct Vector3Int(int X, int Y, int Z = 0)
{
    public static readonly Vector3Int Zero = new(0, 0, 0);

    public override string ToString() => $"({X}, {Y}, {Z})";
}
