using System.Numerics;

namespace Trellis.Engine;

/// <summary>The layout of the tile maps below it: cells of <see cref="CellSize"/> plus <see cref="CellGap"/>, cell (0, 0)
/// with its lower left corner at the grid's origin, x right and y up.</summary>
public sealed class Grid : Component
{
    public Vector3 CellSize { get; set; } = new(1, 1, 0);

    public Vector3 CellGap { get; set; }

    /// <summary>The local position of a cell's lower left corner.</summary>
    public Vector3 CellToLocal(Vector3Int cell) => new(cell.X * (CellSize.X + CellGap.X), cell.Y * (CellSize.Y + CellGap.Y), cell.Z * CellSize.Z);

    /// <summary>The cell holding a local position.</summary>
    public Vector3Int LocalToCell(Vector3 local) => new(
        (int)MathF.Floor(local.X / MathF.Max(CellSize.X + CellGap.X, 1e-6f)),
        (int)MathF.Floor(local.Y / MathF.Max(CellSize.Y + CellGap.Y, 1e-6f)));

    /// <summary>The world position of a cell's lower left corner.</summary>
    public Vector3 CellToWorld(Vector3Int cell) => Transform.TransformPoint(CellToLocal(cell));

    /// <summary>The cell holding a world position.</summary>
    public Vector3Int WorldToCell(Vector3 world) => LocalToCell(Transform.InverseTransformPoint(world));

    /// <summary>The world position of a cell's centre.</summary>
    public Vector3 GetCellCenterWorld(Vector3Int cell) => Transform.TransformPoint(CellToLocal(cell) + new Vector3(CellSize.X / 2, CellSize.Y / 2, 0));
}
