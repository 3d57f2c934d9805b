/*
 * Checks that ScrollSprite turns a position into texture offsets on what its own renderer draws:
 * the shared material gains the sprite's texture but no offset property, while the object itself
 * still moves.
 */
using System.Numerics;
using Trellis.Engine;
using Xunit;

namespace Trellis.Tests.UI;

public sealed class ScrollSpriteTests : IDisposable
{
    private readonly UiHost _ui = new();

    public void Dispose() => _ui.Dispose();

    [Fact]
    public void Moving_the_sprite_scrolls_its_texture_by_a_tenth_without_touching_the_shared_material()
    {
        var texture = new Texture(8, 8);
        var obj = new SceneObject("Sky");
        var renderer = obj.AddComponent<SpriteRenderer>();
        renderer.Sprite = Sprite.Create(texture);
        var shared = new Material("Unlit/Scroll");
        renderer.Material = shared;
        var scroll = obj.AddComponent<ScrollSprite>();
        _ui.Frame();
        scroll.SetPosition(30, -5);
        Assert.Same(texture, shared.MainTexture);
        // A tenth of the position, 30 / 10 = 3 and -5 / 10 = -0.5, read as drawn because the
        // material does not hold it.
        Assert.Equal((3f, -0.5f), (renderer.GetDrawnFloat("_OffsetX"), renderer.GetDrawnFloat("_OffsetY")));
        Assert.False(shared.HasProperty("_OffsetX"));
        Assert.Equal(new Vector3(30, -5, 0), obj.Transform.Position);
    }
}
