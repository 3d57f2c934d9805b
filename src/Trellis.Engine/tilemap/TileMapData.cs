using System.Numerics;

namespace Trellis.Engine;

/// <summary>A tile map read from a file (our JSON form or a Tiled .tmj map): size, cell size, tiles and layers.
/// <see cref="Instantiate"/> places it as a grid with one tile map per layer.</summary>
public sealed class TileMapData : EngineObject
{
    public TileMapData(string name) : base(isAsset: true) => Name = name;

    public int Width { get; init; }

    public int Height { get; init; }

    public Vector2 CellSize { get; init; } = Vector2.One;

    public List<TileSource> Tiles { get; } = new();

    public List<TileMapLayerData> Layers { get; } = new();

    /// <summary>Reads either form from its bytes (errors name the map and the place).</summary>
    public static TileMapData FromJson(byte[] json, string name, string bundleName = "") => TileMapJson.Read(json, name, bundleName);

    /// <summary>Makes a grid object with one bounded tile map (and renderer) per layer, later layers drawn above.</summary>
    public SceneObject Instantiate(Transform? parent = null)
    {
        var root = new SceneObject(Name);
        if (parent != null) root.Transform.SetParent(parent, false);
        root.AddComponent<Grid>().CellSize = new Vector3(CellSize, 0);
        var tiles = Tiles.Select(MakeTile).ToArray();
        for (var i = 0; i < Layers.Count; i++)
        {
            var layer = Layers[i];
            var obj = new SceneObject(layer.Name);
            obj.Transform.SetParent(root.Transform, false);
            var map = obj.AddComponent<Tilemap>();
            map.Size = new Vector3Int(Width, Height, 1);
            foreach (var (cell, index, transform) in layer.Cells)
            {
                map.SetTile(cell, tiles[index]);
                if (!transform.IsIdentity) map.SetTransformMatrix(cell, transform);
            }
            obj.AddComponent<TilemapRenderer>().SortingOrder = i;
        }
        return root;
    }

    private Tile MakeTile(TileSource source)
    {
        if (source.Made != null) return source.Made;
        var owner = $"tile map '{Name}', tile '{source.Name}'";
        Sprite? sprite = null;
        try
        {
            if (source.SpriteReference != null) sprite = AssetReference.Resolve<Sprite>(source.SpriteReference, owner);
            else if (source.TextureReference != null)
            {
                var texture = AssetReference.Resolve<Texture>(source.TextureReference, owner);
                sprite = new Sprite(texture, source.PixelRect, new Vector2(0.5f, 0.5f), source.PixelsPerUnit, source.Name);
            }
        }
        catch (InvalidOperationException e) { Log.Error(e.Message); }
        var tile = new Tile(sprite, source.Name) { Color = source.Color };
        // A sprite not found yet (its bundle not loaded) is looked for again the next time the map is placed.
        if (sprite != null || (source.SpriteReference == null && source.TextureReference == null)) source.Made = tile;
        return tile;
    }

    internal override void DestroyNow() => IsDestroyed = true;
}
