using Trellis.Engine;
using Xunit;

namespace Trellis.Lua.Tests;

/// <summary>The motion parts of the engine, driven the way a game script drives them.</summary>
public sealed class MotionLuaTests : IDisposable
{
    private readonly EngineHost _host = new();
    private readonly LuaEnv _env = new();

    public void Dispose()
    {
        _env.Dispose();
        _host.Dispose();
    }

    private object?[] Run(string code) => _env.DoString(code);

    [Fact]
    public void Scripts_make_colliders_and_query_them_with_rays_and_overlaps()
    {
        var result = Run("""
            local E = clr.Trellis.Engine
            local V2 = clr.System.Numerics.Vector2
            local wall = E.SceneObject('wall')
            local box = wall:AddComponent(clr.typeof(E.BoxCollider2D))
            box.Size = V2(2, 2)
            wall.Transform.Position = clr.System.Numerics.Vector3(5, 0, 0)
            local hit = E.Physics2D.Raycast(V2(0, 0), V2(1, 0))
            local ok, err = pcall(function()
                local p = E.SceneObject('flat'):AddComponent(clr.typeof(E.PolygonCollider2D))
                local pts = clr['System.Collections.Generic.List`1[System.Numerics.Vector2]']()
                pts:Add(V2(0, 0)) pts:Add(V2(1, 0))
                p:SetPoints(pts)
            end)
            return hit.SceneObject.Name, hit.Distance, E.Physics2D.OverlapPoint(V2(5.5, 0.5)).Name, ok, err
            """);
        Assert.Equal("wall", result[0]);
        Assert.Equal(4.0, Convert.ToDouble(result[1]), 3);
        Assert.Equal("wall", result[2]);
        Assert.Equal(false, result[3]);
        Assert.Contains("PolygonCollider2D on 'flat': a polygon needs at least 3 distinct corners", (string)result[4]!);
    }

    [Fact]
    public void Scripts_drive_an_animator_by_parameters_and_states()
    {
        var result = Run("""
            local E = clr.Trellis.Engine
            local hero = E.SceneObject('hero')
            local animator = hero:AddComponent(clr.typeof(E.Animator))
            animator.Controller = E.AnimatorController.FromJson([==[{
              "parameters": { "go": "trigger" },
              "clips": { "walk": { "loop": true, "length": 1, "curves": [ { "property": "position.x", "keys": [[0, 0], [1, 2]] } ] } },
              "layers": [ { "default": "stand", "states": { "stand": {}, "walk": { "clip": "walk" } },
                            "transitions": [ { "from": "stand", "to": "walk", "when": [["go"]] } ] } ] }]==], 'hero')
            local host = E.EngineHost.Current
            host:Tick(0.1)
            local before = animator:GetCurrentStateName(0)
            animator:SetTrigger('go')
            host:Tick(0.1) host:Tick(0.25)
            animator:Play('stand', 0, 0)
            host:Tick(0.1)
            return before, hero.Transform.LocalPosition.X, animator:GetCurrentStateName(0)
            """);
        Assert.Equal("stand", result[0]);
        Assert.Equal(0.5, Convert.ToDouble(result[1]), 3);
        Assert.Equal("stand", result[2]);
    }

    [Fact]
    public void Scripts_edit_a_tile_map_by_cells_and_get_a_clear_error_outside_it()
    {
        var result = Run("""
            local E = clr.Trellis.Engine
            local map = E.SceneObject('board'):AddComponent(clr.typeof(E.Tilemap))
            map.Size = E.Vector3Int(4, 4, 1)
            local tile = E.Tile(nil, 'stone')
            map:SetTile(1, 2, tile)
            local ok, err = pcall(function() map:SetTile(5, 0, tile) end)
            return map:GetTile(1, 2).Name, map:GetTile(0, 0) == nil, ok, err
            """);
        Assert.Equal("stone", result[0]);
        Assert.Equal(true, result[1]);
        Assert.Equal(false, result[2]);
        Assert.Contains("tile map 'board': cell (5, 0, 0) is outside the map", (string)result[3]!);
    }

    [Fact]
    public void Scripts_play_a_particle_effect_and_switch_its_shader_to_the_variant()
    {
        var result = Run("""
            local E = clr.Trellis.Engine
            local fx = E.ParticleEffect.FromJson('{ "lifetime": 1, "speed": 2, "emission": { "rate": 0, "bursts": [ { "count": 12 } ] }, "shader": "Particles/Alpha Blended" }', 'sparks')
            local obj = fx:Instantiate(nil)
            E.EngineHost.Current:Tick(0.1)
            local system = obj:GetComponent(clr.typeof(E.ParticleSystem))
            local material = obj:GetComponent(clr.typeof(E.ParticleSystemRenderer)).Material
            local variant = E.Shader.Find(material.Shader .. ' 1')
            material:SetShader(variant)
            local ok, err = pcall(function() material.Shader = 'Missing' end)
            return system.ParticleCount, material.Shader, tostring(E.Shader.Find('Missing 1')), ok, err
            """);
        Assert.Equal(12L, Convert.ToInt64(result[0]));
        Assert.Equal("Particles/Alpha Blended 1", result[1]);
        Assert.Equal("nil", result[2]);
        Assert.Equal(false, result[3]);
        Assert.Contains("material 'sparks': no shader is named 'Missing'", (string)result[4]!);
    }

    [Fact]
    public void Scripts_read_the_orientation_the_window_shape_gives()
    {
        var (w, h) = (App.ScreenWidth, App.ScreenHeight);
        try
        {
            var result = Run("""
                local App = clr.Trellis.Engine.App
                App.ScreenWidth = 1280 App.ScreenHeight = 720
                local wide = tostring(App.Orientation)
                App.ScreenWidth = 720 App.ScreenHeight = 1280
                return wide, tostring(App.Orientation)
                """);
            Assert.Equal(["LandscapeLeft", "Portrait"], result.Select(r => ((string)r!).Split(':')[0]));
        }
        finally { (App.ScreenWidth, App.ScreenHeight) = (w, h); }
    }
}
