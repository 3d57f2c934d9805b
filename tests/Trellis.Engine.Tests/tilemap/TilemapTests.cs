using System.IO.Compression;
using System.Numerics;
using System.Text;
using Trellis.Engine;
using Xunit;

namespace Trellis.Engine.Tests;

public sealed class TilemapTests : IDisposable
{
    private readonly EngineHost _host = new() { DrawingEnabled = true };

    public TilemapTests()
    {
        _host.AddSystem(new SceneDrawSystem());
        new SceneObject("camera").AddComponent<Camera>();
    }

    public void Dispose() => _host.Dispose();

    private static Tile MakeTile(string name, byte shade)
    {
        var texture = new Texture(2, 2, Enumerable.Repeat(shade, 16).ToArray()) { Name = name };
        return new Tile(new Sprite(texture, new Rect(0, 0, 2, 2), new Vector2(0.5f, 0.5f), 2, name));
    }

    [Fact]
    public void Cells_are_set_read_and_cleared_and_a_bounded_map_refuses_cells_outside()
    {
        var grid = new SceneObject("level").AddComponent<Grid>();
        grid.CellSize = new Vector3(2, 1, 0);
        var obj = new SceneObject("ground");
        obj.Transform.SetParent(grid.Transform, false);
        var map = obj.AddComponent<Tilemap>();
        map.Size = new Vector3Int(4, 3, 1);
        var grass = MakeTile("grass", 200);
        map.SetTile(3, 2, grass);
        map.SetTile(new Vector3Int(0, 0), grass);
        map.SetTile(0, 0, null);
        Assert.Same(grass, map.GetTile(3, 2));
        Assert.Null(map.GetTile(0, 0));
        Assert.Null(map.GetTile(9, 9));
        Assert.Equal(new Vector3Int(3, 2), map.WorldToCell(new Vector3(7.5f, 2.5f, 0)));
        Assert.Equal(new Vector3(7, 2.5f, 0), map.GetCellCenterWorld(new Vector3Int(3, 2)));

        var e = Assert.Throws<ArgumentOutOfRangeException>(() => map.SetTile(4, 0, grass));
        Assert.Contains("tile map 'ground': cell (4, 0, 0) is outside the map (x 0 to 3, y 0 to 2)", e.Message);
        Assert.Equal(1, map.TileCount);
        var changed = new List<Vector3Int>();
        map.TileChanged += changed.Add;
        map.ClearAllTiles();
        Assert.Equal(0, map.TileCount);
        Assert.Equal([new Vector3Int(3, 2)], changed);
    }

    [Fact]
    public void A_cell_keeps_its_own_colour_and_transform_and_an_empty_cell_refuses_them()
    {
        var map = new SceneObject("ground").AddComponent<Tilemap>();
        map.SetTile(1, 0, MakeTile("t", 255));
        var turn = Matrix4x4.CreateRotationZ(MathF.PI / 2);
        var version = map.Version;

        map.SetColor(new Vector3Int(1, 0), Color.Red);
        map.SetTransformMatrix(new Vector3Int(1, 0), turn);

        Assert.Equal((Color.Red, turn), (map.GetColor(new Vector3Int(1, 0)), map.GetTransformMatrix(new Vector3Int(1, 0))));
        Assert.Equal(version + 2, map.Version);
        var e = Assert.Throws<InvalidOperationException>(() => map.SetColor(new Vector3Int(2, 0), Color.Red));
        Assert.Contains("tile map 'ground': cell (2, 0, 0) holds no tile", e.Message);
        Assert.Throws<InvalidOperationException>(() => map.SetTransformMatrix(new Vector3Int(2, 0), turn));
        Assert.Equal(1, map.TileCount);
        Assert.Equal(Color.White, map.GetColor(new Vector3Int(2, 0)));
    }

    [Fact]
    public void The_renderer_draws_one_quad_per_tile_top_rows_first_in_one_batch()
    {
        var map = new SceneObject("map").AddComponent<Tilemap>();
        var renderer = map.SceneObject.AddComponent<TilemapRenderer>();
        var tile = MakeTile("t", 255);
        map.SetTile(0, 0, tile);
        map.SetTile(1, 1, tile);
        map.SetTile(0, 1, tile);
        map.SetColor(new Vector3Int(1, 1), Color.Red);
        _host.Tick(0.1f);
        var list = _host.DrawList;
        Assert.Single(list.Commands);
        Assert.Equal(18, list.Vertices.Count);
        // Row y = 1 (higher on screen, smaller pixel y) comes first; the red cell is the second quad.
        Assert.True(list.Vertices[0].Position.Y < list.Vertices[12].Position.Y);
        Assert.Equal(Color.Red, list.Vertices[6].Color);
        Assert.False(renderer.HasPropertyBlock);
    }

    [Fact]
    public void A_tile_whose_bundle_was_not_loaded_gets_its_sprite_when_the_map_is_placed_again()
    {
        using var files = new BundleFiles();
        var path = files.Write("late", ("grass", BundleFormat.SpriteType, BundleFiles.Png(2, 2, 0, 255, 0)));
        var data = TileMapData.FromJson(Encoding.UTF8.GetBytes("""
            { "width": 1, "height": 1, "tiles": { "g": { "sprite": "late:grass" } }, "layers": [ { "cells": [[0, 0, "g"]] } ] }
            """), "field");
        Tile? TileOf(SceneObject placed) => placed.Transform.GetChild(0).SceneObject.GetComponent<Tilemap>()!.GetTile(0, 0);

        Assert.Null(TileOf(data.Instantiate())!.Sprite);
        var bundle = AssetBundle.Open(path);
        try
        {
            Assert.NotNull(TileOf(data.Instantiate())!.Sprite);
        }
        finally
        {
            bundle.Unload(true);
        }
    }

    [Fact]
    public void Our_map_form_and_tiled_maps_read_into_layers_with_errors_that_say_where()
    {
        var own = TileMapData.FromJson(Encoding.UTF8.GetBytes("""
            { "width": 3, "height": 2, "tiles": { "g": "b:grass" }, "layers": [ { "name": "ground", "cells": [[0, 0, "g"], [2, 1, "g"]] } ] }
            """), "own");
        Assert.Equal([new Vector3Int(0, 0), new Vector3Int(2, 1)], own.Layers[0].Cells.Select(c => c.Cell));

        // Tiled: 2 x 2, ids as little-endian words, zlib; row 0 (top) holds tile 1 flipped horizontally, then tile 2.
        var ids = new uint[] { 1 | 0x80000000, 2, 0, 0 };
        var raw = ids.SelectMany(BitConverter.GetBytes).ToArray();
        using var packed = new MemoryStream();
        using (var z = new ZLibStream(packed, CompressionLevel.Optimal, leaveOpen: true)) z.Write(raw);
        var tmj = $$"""
            { "type": "map", "orientation": "orthogonal", "width": 2, "height": 2, "tilewidth": 16, "tileheight": 16, "infinite": false,
              "tilesets": [ { "firstgid": 1, "image": "art/tiles.png", "tilewidth": 16, "tileheight": 16, "tilecount": 4, "columns": 2, "margin": 1, "spacing": 2 } ],
              "layers": [ { "type": "tilelayer", "name": "floor", "width": 2, "height": 2, "encoding": "base64", "compression": "zlib",
                            "data": "{{Convert.ToBase64String(packed.ToArray())}}" },
                          { "type": "objectgroup", "name": "things" } ] }
            """;
        var tiled = TileMapData.FromJson(Encoding.UTF8.GetBytes(tmj), "level", "maps");
        var cells = Assert.Single(tiled.Layers).Cells;
        Assert.Equal([new Vector3Int(0, 1), new Vector3Int(1, 1)], cells.Select(c => c.Cell));
        Assert.Equal(-1, cells[0].Transform.M11);
        Assert.Equal("maps:tiles", tiled.Tiles[1].TextureReference);
        Assert.Equal(new Rect(19, 1, 16, 16), tiled.Tiles[1].PixelRect);

        // The same flip flags in a plain id array: ids above 2^31 must keep their low bits.
        var plain = TileMapData.FromJson(Encoding.UTF8.GetBytes($$"""
            { "orientation": "orthogonal", "width": 2, "height": 1, "tilewidth": 16, "tileheight": 16,
              "tilesets": [ { "firstgid": 1, "image": "tiles.png", "tilewidth": 16, "tileheight": 16, "tilecount": 4, "columns": 2 } ],
              "layers": [ { "type": "tilelayer", "name": "floor", "data": [{{2u | 0x80000000}}, 3] } ] }
            """), "plain", "maps");
        var plainCells = Assert.Single(plain.Layers).Cells;
        Assert.Equal([1, 2], plainCells.Select(c => c.Tile));
        Assert.Equal(-1, plainCells[0].Transform.M11);

        var bad = Assert.Throws<InvalidDataException>(() => TileMapData.FromJson(Encoding.UTF8.GetBytes("""
            { "width": 3, "height": 2, "tiles": { "g": "b:grass" }, "layers": [ { "cells": [[3, 0, "g"]] } ] }
            """), "small"));
        Assert.Contains("'small', layers[0].cells[0]: expected a cell inside the 3 x 2 map (found (3, 0))", bad.Message);
    }
}
