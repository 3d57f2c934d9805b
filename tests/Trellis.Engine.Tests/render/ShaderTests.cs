/*
 * Checks shader lookup by name and the way a renderer's property block is laid over a shared
 * material. The constructor adds a draw system and a camera to a host with drawing enabled, so a
 * Tick fills the host's DrawList. The tests then read the commands from that list to see what was
 * drawn.
 */
using System.Numerics;
using Trellis.Engine;
using Xunit;

namespace Trellis.Engine.Tests;

public sealed class ShaderTests : IDisposable
{
    private readonly EngineHost _host = new() { DrawingEnabled = true };

    public ShaderTests()
    {
        _host.AddSystem(new SceneDrawSystem());
        new SceneObject("camera").AddComponent<Camera>();
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Shaders_are_found_by_name_and_a_name_with_one_appended_is_the_variant()
    {
        var shader = Shader.Find("Particles/Alpha Blended")!;
        Assert.Same(Shader.Find("Particles/Alpha Blended 1"), shader.Variant);
        Assert.True(shader.Variant!.IsVariant);
        Assert.Equal(BlendMode.Additive, shader.Variant.Blend);
        Assert.Null(Shader.Find("Nope"));
        var material = new Material("Sprites/Default", "hero");
        // Setting the shader by object also changes the name that the material reports.
        material.SetShader(material.GetShader().Variant!);
        Assert.Equal("Sprites/Default 1", material.Shader);
        var e = Assert.Throws<ArgumentException>(() => material.Shader = "Nope 1");
        Assert.Contains("material 'hero': no shader is named 'Nope 1'", e.Message);
        // The refused name leaves the earlier shader in place.
        Assert.Equal("Sprites/Default 1", material.Shader);
    }

    [Fact]
    public void A_property_block_overrides_the_shared_material_for_one_renderer_only()
    {
        var texture = new Texture(4, 4) { Name = "sky" };
        var other = new Texture(4, 4) { Name = "sea" };
        var material = new Material("Unlit/Scroll", "bg") { MainTexture = texture, Color = new Color(1, 0, 0) };
        SpriteRenderer Make(string name)
        {
            var r = new SceneObject(name).AddComponent<SpriteRenderer>();
            // The sprite carries a different texture from the material, so the draw commands show
            // which of the two wins: the material's.
            r.Sprite = Sprite.Create(other);
            r.Material = material;
            return r;
        }
        var a = Make("a");
        var b = Make("b");
        var block = new MaterialPropertyBlock();
        block.SetFloat("_OffsetX", 0.25f);
        block.SetFloat("_OffsetY", -0.5f);
        a.SetPropertyBlock(block);
        // The renderer took the values when the block was set. This later change to 9 must not
        // reach it, and the command still shows 0.25.
        block.SetFloat("_OffsetX", 9);
        _host.Tick(0.1f);

        var commands = _host.DrawList.Commands;
        Assert.Equal(2, commands.Count);
        Assert.Equal(new ShaderState(Shader.Find("Unlit/Scroll"), new Color(1, 0, 0), 0.25f, -0.5f), commands[0].Shading);
        // Renderer b shares the material but has no block, so its offsets stay at 0. Writing a's
        // block into the material would show up here.
        Assert.Equal(new ShaderState(Shader.Find("Unlit/Scroll"), new Color(1, 0, 0), 0, 0), commands[1].Shading);
        Assert.All(commands, c => Assert.Same(texture, c.Texture));
        // GetDrawnFloat gives the value after the block is applied, while the material keeps its
        // own.
        Assert.Equal(0.25f, a.GetDrawnFloat("_OffsetX"));
        Assert.Equal(0f, material.GetFloat("_OffsetX"));
        var read = new MaterialPropertyBlock();
        // Reading from a renderer that was given no block yields an empty one.
        b.GetPropertyBlock(read);
        Assert.True(read.IsEmpty);
    }
}
