using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Trellis.Engine;

/// <summary>Tiles in integer cells of the <see cref="Grid"/> above it. With a <see cref="Size"/> the map is bounded
/// (a cell outside is an error when set, empty when read); without one it takes any cell.</summary>
public sealed class Tilemap : Component
{
    private readonly Dictionary<Vector3Int, TileCell> _cells = new();

    /// <summary>Raised with the cell whenever a cell's tile, colour or transform changes.</summary>
    public event Action<Vector3Int>? TileChanged;

    /// <summary>Tint of the whole map.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>The first cell of a bounded map.</summary>
    public Vector3Int Origin { get; set; }

    /// <summary>Width and height (in cells) of a bounded map; (0, 0) for an unbounded one.</summary>
    public Vector3Int Size { get; set; }

    /// <summary>Number of cells that hold a tile.</summary>
    public int TileCount => _cells.Count;

    /// <summary>Changes each time a cell changes, so a renderer can tell when to rebuild.</summary>
    public int Version { get; private set; }

    public Grid? LayoutGrid => GetComponentInParent<Grid>();

    public bool IsBounded => Size.X > 0 && Size.Y > 0;

    /// <summary>True when the cell lies inside a bounded map (always for an unbounded one).</summary>
    public bool Contains(Vector3Int cell) => !IsBounded || (cell.X >= Origin.X && cell.X < Origin.X + Size.X && cell.Y >= Origin.Y && cell.Y < Origin.Y + Size.Y);

    /// <summary>Puts <paramref name="tile"/> in the cell (null clears it); its colour and transform start as the tile's.</summary>
    public void SetTile(Vector3Int cell, Tile? tile)
    {
        Check(cell);
        if (tile == null) _cells.Remove(cell);
        else _cells[cell] = new TileCell { Tile = tile, Color = tile.Color, Transform = tile.Transform };
        Changed(cell);
    }

    public void SetTile(int x, int y, Tile? tile) => SetTile(new Vector3Int(x, y), tile);

    /// <summary>The tile of the cell, or null (also outside a bounded map).</summary>
    public Tile? GetTile(Vector3Int cell) => _cells.TryGetValue(cell, out var c) ? c.Tile : null;

    public Tile? GetTile(int x, int y) => GetTile(new Vector3Int(x, y));

    public bool HasTile(Vector3Int cell) => _cells.ContainsKey(cell);

    public void ClearAllTiles()
    {
        var cleared = _cells.Keys.ToArray();
        _cells.Clear();
        Version++;
        foreach (var cell in cleared) TileChanged?.Invoke(cell);
    }

    public Color GetColor(Vector3Int cell) => _cells.TryGetValue(cell, out var c) ? c.Color : Color.White;

    /// <summary>Tints one cell; a cell without a tile is an error.</summary>
    public void SetColor(Vector3Int cell, Color color)
    {
        Existing(cell).Color = color;
        Changed(cell);
    }

    public Matrix4x4 GetTransformMatrix(Vector3Int cell) => _cells.TryGetValue(cell, out var c) ? c.Transform : Matrix4x4.Identity;

    /// <summary>Turns, flips or scales one cell's sprite around the cell centre; a cell without a tile is an error.</summary>
    public void SetTransformMatrix(Vector3Int cell, Matrix4x4 transform)
    {
        Existing(cell).Transform = transform;
        Changed(cell);
    }

    /// <summary>The cell holding a world position (through the grid; cells of 1 unit without one).</summary>
    public Vector3Int WorldToCell(Vector3 world)
    {
        if (LayoutGrid is { } grid) return grid.WorldToCell(world);
        var local = Transform.InverseTransformPoint(world);
        return new Vector3Int((int)MathF.Floor(local.X), (int)MathF.Floor(local.Y));
    }

    public Vector3 GetCellCenterWorld(Vector3Int cell) => LayoutGrid?.GetCellCenterWorld(cell) ?? Transform.TransformPoint(new Vector3(cell.X + 0.5f, cell.Y + 0.5f, 0));

    /// <summary>Every cell with a tile.</summary>
    public IEnumerable<Vector3Int> Cells => _cells.Keys;

    internal IEnumerable<KeyValuePair<Vector3Int, TileCell>> Entries => _cells;

    // The stored cell itself, so a setter changes it in place.
    private ref TileCell Existing(Vector3Int cell)
    {
        Check(cell);
        ref var c = ref CollectionsMarshal.GetValueRefOrNullRef(_cells, cell);
        if (Unsafe.IsNullRef(ref c)) throw new InvalidOperationException($"tile map '{SceneObject.Name}': cell {cell} holds no tile");
        return ref c;
    }

    private void Check(Vector3Int cell)
    {
        if (!Contains(cell))
            throw new ArgumentOutOfRangeException(nameof(cell), $"tile map '{SceneObject.Name}': cell {cell} is outside the map (x {Origin.X} to {Origin.X + Size.X - 1}, y {Origin.Y} to {Origin.Y + Size.Y - 1})");
    }

    private void Changed(Vector3Int cell)
    {
        Version++;
        TileChanged?.Invoke(cell);
    }
}
