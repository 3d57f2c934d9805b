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
}
