using Trellis.Engine;
using Trellis.Tools;
using Xunit;

namespace Trellis.Tests;

/// <summary>Animator controllers, clips, particle effects and tile maps go through the bundle build and come back usable.</summary>
public sealed class MotionAssetBundleTests : IDisposable
{
    private readonly AbFixture _f = new(build: false);

    public void Dispose() => _f.Dispose();

    private string Src => Path.Combine(_f.Root, "src");

    private string Out => Path.Combine(_f.Root, "out");

    [Fact]
    public void The_motion_forms_build_into_a_bundle_and_resolve_their_references_once_it_is_loaded()
    {
        _f.Write("src/hero/tiles.png", AbFixture.Png());
        _f.Write("src/hero/hop.anim.json", """{ "length": 0.5, "curves": [ { "property": "position.y", "keys": [[0, 0], [0.5, 1]] } ] }""");
        _f.Write("src/hero/hero.controller.json", """
            { "parameters": { "hop": "trigger" },
              "layers": [ { "default": "stand", "states": { "stand": {}, "hop": { "clip": "hero:hop" } },
                            "transitions": [ { "from": "stand", "to": "hop", "when": [["hop"]] } ] } ] }
            """);
        _f.Write("src/hero/dust.particles.json", """{ "texture": "hero:tiles", "emission": { "rate": 0, "bursts": [ { "count": 4 } ] } }""");
        _f.Write("src/hero/room.tmj", """
            { "width": 2, "height": 1, "tilewidth": 1, "tileheight": 1, "orientation": "orthogonal",
              "tilesets": [ { "firstgid": 1, "image": "tiles.png", "tilewidth": 1, "tileheight": 1, "tilecount": 2, "columns": 2 } ],
              "layers": [ { "type": "tilelayer", "name": "floor", "width": 2, "height": 1, "data": [2, 1] } ] }
            """);
        BundleBuilder.Build(Src, Out);
        var bundle = AssetBundle.Open(Path.Combine(Out, "hero"));
        Assert.Equal(["dust", "hero", "hop", "room", "tiles"], bundle.GetAllAssetNames());

        var obj = new SceneObject("hero");
        var animator = obj.AddComponent<Animator>();
        animator.Controller = bundle.LoadAsset<AnimatorController>("hero");
        animator.SetTrigger("hop");
        animator.Update(0.1f);
        animator.Update(0.25f);
        Assert.Equal(0.5f, obj.Transform.LocalPosition.Y, 3);

        var dust = bundle.LoadAsset<ParticleEffect>("dust")!.Instantiate();
        Assert.Same(bundle.LoadAsset<Texture>("tiles"), dust.GetComponent<ParticleSystemRenderer>()!.Material!.MainTexture);

        var room = bundle.LoadAsset<TileMapData>("room")!.Instantiate();
        var floor = room.GetComponentInChildren<Tilemap>()!;
        Assert.Equal(new Rect(1, 0, 1, 1), floor.GetTile(0, 0)!.Sprite!.Rect);
        Assert.Equal(new Rect(0, 0, 1, 1), floor.GetTile(1, 0)!.Sprite!.Rect);
        Assert.Empty(_f.Errors);
    }

    [Theory]
    [InlineData("hero.controller.json", """{ "layers": [ { "states": { "a": {} }, "default": "b" } ] }""", "layers[0].default: expected the name of one of its states")]
    [InlineData("jump.anim.json", """{ "curves": [ { "property": "position.w", "keys": [[0, 1]] } ] }""", "curves[0].property: expected a property that clips can key")]
    [InlineData("fire.particles.json", """{ "shape": { "type": "star" } }""", "shape.type: expected \"point\", \"circle\" or \"cone\"")]
    [InlineData("room.tmj", """{ "width": 1, "height": 1, "tilewidth": 8, "tileheight": 8, "tilesets": [ { "firstgid": 1, "source": "t.tsj" } ], "layers": [] }""", "expected an embedded tileset")]
    [InlineData("room.tilemap.json", """{ "width": 1, "height": 1, "tiles": {}, "layers": [ { "cells": [[0, 0, "x"]] } ] }""", "expected a tile named under \"tiles\"")]
    public void A_bad_motion_file_stops_the_build_naming_the_file_and_the_place(string file, string json, string expected)
    {
        _f.Write("src/a/" + file, json);
        var e = Assert.Throws<BundleBuildException>(() => BundleBuilder.Build(Src, Out));
        Assert.Equal(Path.GetFullPath(Path.Combine(_f.Root, "src/a/" + file)), Path.GetFullPath(e.FilePath));
        Assert.Contains(expected, e.Message);
    }
}
