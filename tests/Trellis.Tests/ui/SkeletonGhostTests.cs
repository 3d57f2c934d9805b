/*
 * Runs a moving hero whose mesh changes shape on each frame, and checks the trail of fading copies
 * that SkeletonGhostGenerate makes from a template. The loop ties position and shape to the same
 * counter, so a copy's position later tells which frame it came from. Checks inside the loop cover
 * the look of new copies at once; those after it cover the settled trail.
 */
using System.Numerics;
using Trellis.Engine;
using Vaq.UI;
using Xunit;

namespace Trellis.Tests.UI;

public sealed class SkeletonGhostTests : IDisposable
{
    private readonly UiHost _ui = new();

    public void Dispose() => _ui.Dispose();

    [Fact]
    public void About_five_fading_after_images_trail_one_sorting_step_behind_with_the_mesh_of_their_moment()
    {
        var world = new SceneObject("World");
        var hero = new SceneObject("Hero");
        // The after-images are searched for under World, so the hero needs this parent; the
        // template stays outside it and is not counted.
        hero.Transform.SetParent(world.Transform, false);
        var mesh = new Mesh("body") { Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY], Triangles = [0, 1, 2] };
        hero.AddComponent<MeshFilter>().Mesh = mesh;
        var heroTexture = new Texture(2, 2);
        var renderer = hero.AddComponent<MeshRenderer>();
        renderer.Material = new Material { MainTexture = heroTexture };
        renderer.SortingOrder = 10;

        var template = new SceneObject("Ghost", active: false);
        template.AddComponent<MeshFilter>();
        var ghostMaterial = new Material("Sprites/Default", "Ghost");
        ghostMaterial.SetColor(Material.ColorName, Color.White);
        template.AddComponent<MeshRenderer>().Material = ghostMaterial;
        template.AddComponent<SkeletonGhost>();

        var trail = hero.AddComponent<SkeletonGhostGenerate>();
        trail.ghost = template;
        trail.isGenerate = true;
        trail.color = new Color(0.2f, 0.4f, 1f);

        var counts = new List<int>();
        for (var i = 0; i < 40; i++)
        {
            hero.Transform.LocalPosition = new Vector3(i, 0, 0);
            // At step i the hero stands at X = i and this vertex at 1 + i, which gives each frame
            // a shape of its own.
            mesh.Vertices = [Vector3.Zero, new(1 + i, 0, 0), Vector3.UnitY];
            _ui.Frame(0.05f);
            var ghosts = world.GetComponentsInChildren<SkeletonGhost>();
            counts.Add(ghosts.Length);
            // Drawn as they are now: one made this frame already has the texture and tint (not the template's white).
            Assert.All(ghosts, g => Assert.Same(heroTexture, g.GetComponent<MeshRenderer>()!.GetDrawnTexture(Material.MainTextureName)));
            // Alpha is zeroed on both sides because it differs with age; only red, green and blue
            // must match.
            Assert.All(ghosts, g => Assert.Equal(trail.color with { A = 0 }, g.GetComponent<MeshRenderer>()!.Shading.Color with { A = 0 }));
        }
        // The first 20 frames, 1 second at 0.05 each, are skipped while the trail fills up.
        Assert.All(counts.Skip(20), c => Assert.InRange(c, 4, 6));

        var trailing = world.GetComponentsInChildren<SkeletonGhost>();
        Assert.All(trailing, g => Assert.Equal(9, g.GetComponent<MeshRenderer>()!.SortingOrder));
        Assert.All(trailing, g => Assert.Same(heroTexture, g.GetComponent<MeshRenderer>()!.Material!.MainTexture));
        // Older after-images are fainter, and each kept the mesh of the frame it was made in.
        var byAge = trailing.OrderBy(g => g.Transform.Position.X).ToArray();
        var alphas = byAge.Select(g => g.GetComponent<MeshRenderer>()!.Material!.Color.A).ToArray();
        Assert.Equal(alphas.Order(), alphas);
        // A copy left at X = 30 must still have its vertex at 31; one sharing the hero's live mesh
        // would show 40 from the last step.
        Assert.All(byAge, g => Assert.Equal(g.Transform.Position.X + 1, g.GetComponent<MeshFilter>()!.Mesh!.Vertices[1].X, 3));
        Assert.NotSame(ghostMaterial, byAge[0].GetComponent<MeshRenderer>()!.Material);
    }
}
