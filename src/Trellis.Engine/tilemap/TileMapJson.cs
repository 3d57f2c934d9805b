using System.IO.Compression;
using System.Numerics;
using System.Text.Json.Nodes;

namespace Trellis.Engine;

/// <summary>Reads tile map files: our form {"width", "height", "cellSize", "tiles", "layers": [{"name", "cells": [[x, y, tile]]}]}
/// and Tiled's orthogonal .tmj maps (tile layers as arrays or base64, plain, zlib or gzip; embedded tilesets; flip flags).
/// Rows of a Tiled map run downwards, ours upwards: Tiled row 0 becomes y = height - 1.</summary>
internal static class TileMapJson
{
    private const uint FlipH = 0x80000000, FlipV = 0x40000000, FlipD = 0x20000000, FlagMask = 0xE0000000;

    public static TileMapData Read(byte[] bytes, string name, string bundleName)
    {
        var root = JsonAssets.ParseObject(bytes, name, "tile map");
        return root["tilesets"] != null || root["tilewidth"] != null ? ReadTiled(root, name, bundleName) : ReadOwn(root, name);
    }

    private static TileMapData ReadOwn(JsonObject root, string name)
    {
        var width = JsonAssets.Integer(root["width"], name, "width");
        var height = JsonAssets.Integer(root["height"], name, "height");
        if (width <= 0 || height <= 0) throw JsonAssets.Bad(name, "width", $"a width and a height above 0 (found {width} x {height})");
        var cellSize = Vector2.One;
        if (root["cellSize"] is JsonArray cs && cs.Count == 2) cellSize = new Vector2(JsonAssets.Number(cs[0], name, "cellSize[0]"), JsonAssets.Number(cs[1], name, "cellSize[1]"));
        var data = new TileMapData(name) { Width = width, Height = height, CellSize = cellSize };
        var index = new Dictionary<string, int>(StringComparer.Ordinal);
        if (root["tiles"] is not JsonObject tiles) throw JsonAssets.Bad(name, "tiles", "an object from tile name to sprite reference");
        foreach (var (tileName, node) in tiles)
        {
            var at = "tiles." + tileName;
            var color = Color.White;
            string reference;
            if (node is JsonObject o)
            {
                reference = JsonAssets.String(o["sprite"], name, at + ".sprite");
                if (o["color"] is { } c) color = JsonAssets.Color(c, name, at + ".color");
            }
            else reference = JsonAssets.String(node, name, at);
            index[tileName] = data.Tiles.Count;
            data.Tiles.Add(new TileSource { Name = tileName, SpriteReference = reference, Color = color });
        }
        if (root["layers"] is not JsonArray layers) throw JsonAssets.Bad(name, "layers", "an array of layers");
        for (var i = 0; i < layers.Count; i++)
        {
            var at = $"layers[{i}]";
            var lo = JsonAssets.Object(layers[i], name, at);
            var layer = new TileMapLayerData(lo["name"] is { } n ? JsonAssets.String(n, name, at + ".name") : "layer" + i);
            if (lo["cells"] is not JsonArray cells) throw JsonAssets.Bad(name, at + ".cells", "an array of [x, y, \"tile\"]");
            for (var k = 0; k < cells.Count; k++)
            {
                var cat = $"{at}.cells[{k}]";
                if (cells[k] is not JsonArray c || c.Count != 3) throw JsonAssets.Bad(name, cat, "[x, y, \"tile\"]");
                var x = JsonAssets.Integer(c[0], name, cat + "[0]");
                var y = JsonAssets.Integer(c[1], name, cat + "[1]");
                if (x < 0 || x >= width || y < 0 || y >= height) throw JsonAssets.Bad(name, cat, $"a cell inside the {width} x {height} map (found ({x}, {y}))");
                var tileName = JsonAssets.String(c[2], name, cat + "[2]");
                if (!index.TryGetValue(tileName, out var t)) throw JsonAssets.Bad(name, cat + "[2]", $"a tile named under \"tiles\" (found \"{tileName}\")");
                layer.Cells.Add((new Vector3Int(x, y), t, Matrix4x4.Identity));
            }
            data.Layers.Add(layer);
        }
        return data;
    }

    private static TileMapData ReadTiled(JsonObject root, string name, string bundleName)
    {
        if (root["orientation"] is { } orientation && JsonAssets.String(orientation, name, "orientation") != "orthogonal")
            throw JsonAssets.Bad(name, "orientation", "an orthogonal map");
        if (JsonAssets.Bool(root["infinite"], false, name, "infinite")) throw JsonAssets.Bad(name, "infinite", "a map of fixed size (infinite maps are not read)");
        var width = JsonAssets.Integer(root["width"], name, "width");
        var height = JsonAssets.Integer(root["height"], name, "height");
        var tileWidth = JsonAssets.Integer(root["tilewidth"], name, "tilewidth");
        var tileHeight = JsonAssets.Integer(root["tileheight"], name, "tileheight");
        if (width <= 0 || height <= 0 || tileWidth <= 0 || tileHeight <= 0) throw JsonAssets.Bad(name, "width", "a map and tiles of sizes above 0");
        var data = new TileMapData(name) { Width = width, Height = height, CellSize = new Vector2(1, (float)tileHeight / tileWidth) };
        // Global tile id → index into data.Tiles.
        var byGid = new Dictionary<uint, int>();
        if (root["tilesets"] is not JsonArray sets) throw JsonAssets.Bad(name, "tilesets", "an array of tilesets");
        for (var i = 0; i < sets.Count; i++)
        {
            var at = $"tilesets[{i}]";
            var ts = JsonAssets.Object(sets[i], name, at);
            if (ts["source"] != null) throw JsonAssets.Bad(name, at, "an embedded tileset (external tilesets are not read: embed it in Tiled)");
            var first = (uint)JsonAssets.Integer(ts["firstgid"], name, at + ".firstgid");
            var image = JsonAssets.String(ts["image"], name, at + ".image");
            var stem = Path.GetFileNameWithoutExtension(image.Replace('\\', '/').Split('/')[^1]);
            var tw = JsonAssets.Integer(ts["tilewidth"], name, at + ".tilewidth");
            var th = JsonAssets.Integer(ts["tileheight"], name, at + ".tileheight");
            var count = JsonAssets.Integer(ts["tilecount"], name, at + ".tilecount");
            var columns = JsonAssets.Integer(ts["columns"], name, at + ".columns");
            var margin = ts["margin"] is { } m ? JsonAssets.Integer(m, name, at + ".margin") : 0;
            var spacing = ts["spacing"] is { } s ? JsonAssets.Integer(s, name, at + ".spacing") : 0;
            if (tw <= 0 || th <= 0 || columns <= 0 || count <= 0) throw JsonAssets.Bad(name, at, "tiles of sizes above 0 and at least one column");
            for (var t = 0; t < count; t++)
            {
                byGid[first + (uint)t] = data.Tiles.Count;
                data.Tiles.Add(new TileSource
                {
                    Name = $"{stem}#{t}",
                    TextureReference = $"{bundleName}:{stem}",
                    PixelRect = new Rect(margin + t % columns * (tw + spacing), margin + t / columns * (th + spacing), tw, th),
                    PixelsPerUnit = tileWidth,
                });
            }
        }
        if (root["layers"] is not JsonArray layers) throw JsonAssets.Bad(name, "layers", "an array of layers");
        for (var i = 0; i < layers.Count; i++)
        {
            var at = $"layers[{i}]";
            var lo = JsonAssets.Object(layers[i], name, at);
            if (lo["type"] is { } type && JsonAssets.String(type, name, at + ".type") != "tilelayer") continue;
            var layer = new TileMapLayerData(lo["name"] is { } n ? JsonAssets.String(n, name, at + ".name") : "layer" + i);
            var gids = ReadData(lo, name, at);
            var lw = lo["width"] is { } w ? JsonAssets.Integer(w, name, at + ".width") : width;
            if (gids.Length != lw * (lo["height"] is { } h ? JsonAssets.Integer(h, name, at + ".height") : height))
                throw JsonAssets.Bad(name, at + ".data", $"one id per cell of the layer ({gids.Length} found)");
            for (var k = 0; k < gids.Length; k++)
            {
                var raw = gids[k];
                var gid = raw & ~FlagMask;
                if (gid == 0) continue;
                if (!byGid.TryGetValue(gid, out var tile)) throw JsonAssets.Bad(name, $"{at}.data[{k}]", $"a tile id of one of the tilesets (found {gid})");
                var x = k % lw;
                var row = k / lw;
                var y = height - 1 - row;
                if (x >= width || y < 0) throw JsonAssets.Bad(name, $"{at}.data[{k}]", "a cell inside the map");
                layer.Cells.Add((new Vector3Int(x, y), tile, FlipMatrix(raw)));
            }
            data.Layers.Add(layer);
        }
        return data;
    }

    private static uint[] ReadData(JsonObject layer, string name, string at)
    {
        var node = layer["data"];
        if (node is JsonArray array) return array.Select((v, k) => JsonAssets.UnsignedInteger(v, name, $"{at}.data[{k}]")).ToArray();
        if (layer["encoding"] is not { } enc || JsonAssets.String(enc, name, at + ".encoding") != "base64")
            throw JsonAssets.Bad(name, at + ".data", "an array of tile ids or base64 text (\"encoding\": \"base64\")");
        byte[] bytes;
        try { bytes = Convert.FromBase64String(JsonAssets.String(node, name, at + ".data")); }
        catch (FormatException) { throw JsonAssets.Bad(name, at + ".data", "valid base64 text"); }
        var compression = layer["compression"] is { } c ? JsonAssets.String(c, name, at + ".compression") : "";
        if (compression.Length > 0)
        {
            using var input = new MemoryStream(bytes);
            using Stream unpack = compression switch
            {
                "zlib" => new ZLibStream(input, CompressionMode.Decompress),
                "gzip" => new GZipStream(input, CompressionMode.Decompress),
                _ => throw JsonAssets.Bad(name, at + ".compression", $"\"zlib\", \"gzip\" or none (found \"{compression}\")"),
            };
            using var output = new MemoryStream();
            try { unpack.CopyTo(output); }
            catch (InvalidDataException) { throw JsonAssets.Bad(name, at + ".data", $"{compression} data that unpacks"); }
            bytes = output.ToArray();
        }
        if (bytes.Length % 4 != 0) throw JsonAssets.Bad(name, at + ".data", "4 bytes per tile id");
        var ids = new uint[bytes.Length / 4];
        for (var i = 0; i < ids.Length; i++) ids[i] = BitConverter.ToUInt32(bytes, i * 4);
        return ids;
    }

    /// <summary>Tiled flips the diagonal first, then horizontally, then vertically; y is flipped since our rows run up.</summary>
    private static Matrix4x4 FlipMatrix(uint raw)
    {
        var m = Matrix4x4.Identity;
        if ((raw & FlipD) != 0) m = new Matrix4x4(0, -1, 0, 0, -1, 0, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1);
        if ((raw & FlipH) != 0) m *= Matrix4x4.CreateScale(-1, 1, 1);
        if ((raw & FlipV) != 0) m *= Matrix4x4.CreateScale(1, -1, 1);
        return m;
    }
}
