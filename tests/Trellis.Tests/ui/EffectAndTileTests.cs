/*
 * Covers two components that have nothing to do with each other. EffectClip switches the renderers
 * below its object to shader variants, found by adding " 1" to the shader's name, and
 * TileContainer writes and reads the cells of a Tilemap passed to it. The effect needs one frame
 * before its result can be seen, whereas tile calls take effect at once.
 */
using Trellis.Engine;
using Xunit;

namespace Trellis.Tests.UI;

public sealed class EffectAndTileTests : IDisposable
{
    private readonly UiHost _ui = new();

    public void Dispose() => _ui.Dispose();

    [Fact]
    public void An_effect_clip_moves_its_particles_and_meshes_to_their_variants_and_leaves_the_template_alone()
    {
        // Kept in a variable to show that the renderer ends up with a material of its own: this
        // one must keep its shader name.
        var shared = new Material("Particles/Additive");
        var effect = new SceneObject("Effect");
        var sparks = new SceneObject("Sparks");
        sparks.Transform.SetParent(effect.Transform, false);
        sparks.AddComponent<ParticleSystem>();
        var sparkRenderer = sparks.AddComponent<ParticleSystemRenderer>();
        sparkRenderer.Material = shared;
        var glow = new SceneObject("Glow");
        glow.Transform.SetParent(effect.Transform, false);
        var glowRenderer = glow.AddComponent<MeshRenderer>();
        glowRenderer.Material = new Material("Unlit/Transparent");
        var odd = new SceneObject("Odd");
        odd.Transform.SetParent(effect.Transform, false);
        // The suffix is added even to a name that already ends in " 1", so the lookup is for
        // "Default 1 1", which fails and is logged.
        odd.AddComponent<MeshRenderer>().Material = new Material("Default 1");
        // Inside this namespace a bare UI would mean Trellis.Tests.UI, hence global::.
        effect.AddComponent<global::UI.EffectClip>();
        _ui.Frame();
        Assert.Equal("Particles/Additive 1", sparkRenderer.Material!.Shader);
        Assert.Equal("Unlit/Transparent 1", glowRenderer.Material!.Shader);
        Assert.Equal("Particles/Additive", shared.Shader);
        Assert.Contains(_ui.Errors, e => e.Contains("'Effect'") && e.Contains("'Odd'") && e.Contains("'Default 1 1'"));
    }

    [Fact]
    public void Tile_container_sets_and_gets_cells_and_a_cell_outside_the_map_is_refused_by_name()
    {
        var map = new SceneObject("Map").AddComponent<Tilemap>();
        // Valid cells are x 0 to 3 and y 0 to 2, so x = 4 below is the first column outside.
        map.Size = new Vector3Int(4, 3);
        var container = new SceneObject("Tiles").AddComponent<TileContainer>();
        var grass = new Tile(null, "grass");
        container.SetTile(map, 2, 1, grass);
        Assert.Same(grass, container.GetTile(map, 2, 1));
        Assert.Null(container.GetTile(map, 1, 1));
        container.SetTile(map, 2, 1, null);
        Assert.Null(container.GetTile(map, 2, 1));
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => container.SetTile(map, 4, 0, grass));
        Assert.Contains("'Map'", e.Message);
    }
}
