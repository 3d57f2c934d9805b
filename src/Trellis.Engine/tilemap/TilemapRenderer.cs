using System.Numerics;

namespace Trellis.Engine;

/// <summary>Draws the tiles of the <see cref="Tilemap"/> on its object at their sprites' size, centred in their cells,
/// top rows first (so lower rows overlap the ones above), in the world's sorting order.</summary>
public sealed class TilemapRenderer : Renderer
{
    private readonly List<KeyValuePair<Vector3Int, TileCell>> _ordered = new();
    private int _version = -1;
    private Tilemap? _map;

    public override void Draw(DrawList list, EngineHost host)
    {
        _map ??= GetComponent<Tilemap>();
        if (_map == null || Camera.Main is not { } camera) return;
        if (_map.Version != _version)
        {
            _ordered.Clear();
            _ordered.AddRange(_map.Entries);
            _ordered.Sort((a, b) => a.Key.Y != b.Key.Y ? b.Key.Y.CompareTo(a.Key.Y) : a.Key.X.CompareTo(b.Key.X));
            _version = _map.Version;
        }
        var grid = _map.LayoutGrid;
        var cellSize = grid?.CellSize ?? new Vector3(1, 1, 0);
        var toPixels = Transform.LocalToWorld * camera.WorldToPixels;
        var shading = Shading;
        var mapColor = _map.Color;
        foreach (var (cell, content) in _ordered)
        {
            if (content.Tile.Sprite is not { } sprite) continue;
            var w = sprite.Rect.Width / sprite.PixelsPerUnit;
            var h = sprite.Rect.Height / sprite.PixelsPerUnit;
            var corner = grid?.CellToLocal(cell) ?? new Vector3(cell.X, cell.Y, 0);
            var m = content.Transform * Matrix4x4.CreateTranslation(corner + new Vector3(cellSize.X / 2, cellSize.Y / 2, 0)) * toPixels;
            var color = content.Color * mapColor;
            var uv = sprite.Uv;
            list.AddQuad(GetDrawnTexture(Material.MainTextureName, sprite.Texture),
                V(-w / 2, h / 2, uv.X, uv.Y), V(w / 2, h / 2, uv.XMax, uv.Y), V(w / 2, -h / 2, uv.XMax, uv.YMax), V(-w / 2, -h / 2, uv.X, uv.YMax), shading);

            Vertex V(float x, float y, float u, float v)
            {
                var p = Vector3.Transform(new Vector3(x, y, 0), m);
                return new Vertex(new Vector2(p.X, p.Y), new Vector2(u, v), color);
            }
        }
    }
}
