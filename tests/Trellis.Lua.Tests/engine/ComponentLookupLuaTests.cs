using Trellis.Engine;
using Xunit;

namespace Trellis.Lua.Tests;

/// <summary>Scripts look components up by type on objects and on components, up and down the hierarchy.</summary>
public sealed class ComponentLookupLuaTests : IDisposable
{
    private readonly EngineHost _host = new();
    private readonly LuaEnv _env = new();

    public void Dispose()
    {
        _env.Dispose();
        _host.Dispose();
    }

    [Theory]
    [InlineData("leaf:GetComponentInParent(clr.typeof(E.Camera))", "root")]
    [InlineData("leaf.Transform:GetComponentInParent(clr.typeof(E.Camera))", "root")]
    [InlineData("root:GetComponentInChildren(clr.typeof(E.BoxCollider2D))", "leaf")]
    [InlineData("root.Transform:GetComponentInChildren(clr.typeof(E.BoxCollider2D))", "leaf")]
    [InlineData("leaf.Transform:GetComponent(clr.typeof(E.BoxCollider2D))", "leaf")]
    [InlineData("root:GetComponentInParent(clr.typeof(E.BoxCollider2D))", "none")]
    public void Lookups_by_type_find_the_nearest_match(string lookup, string expected)
    {
        var result = _env.DoString($"""
            local E = clr.Trellis.Engine
            local root = E.SceneObject('root')
            root:AddComponent(clr.typeof(E.Camera))
            local leaf = E.SceneObject('leaf')
            leaf.Transform:SetParent(root.Transform, false)
            leaf:AddComponent(clr.typeof(E.BoxCollider2D))
            local found = {lookup}
            return found and found.SceneObject.Name or 'none'
            """);
        Assert.Equal(expected, result[0]);
    }
}
