/*
 * Checks that a grid described in a view file gets its settings and object references, and then
 * works like one made in code. The sample bundles are built in memory first; the view itself is
 * then parsed from its source JSON and instantiated under the fixture's root.
 */
using System.Numerics;
using Trellis.Engine;
using Trellis.Tools;
using Xunit;

namespace Trellis.Tests.UI;

public sealed class GridViewBundleTests
{
    [Fact]
    public void A_grid_with_its_scroll_view_and_template_set_in_a_view_builds_into_a_bundle_and_works()
    {
        var sources = Path.Combine(SamplesFolder(), "components", "bundles");
        var built = BundleBuilder.BuildInMemory(sources);
        Assert.Contains(built, b => b.Name == "lists");

        using var f = new ListFixture();
        var json = File.ReadAllBytes(Path.Combine(sources, "lists", "grid.view.json"));
        var root = View.Parse(json, "grid", "lists").Instantiate(f.Root);
        var content = root.Transform.Find("Viewport/Content")!;
        var grid = content.SceneObject.GetComponent<UIFastGrid>()!;
        var scroll = root.GetComponent<UIScrollView>()!;
        Assert.Equal((4, new Vector2(165, 120), UIFastGrid.Constraint.FixedColumnCount), (grid.ConstraintCount, grid.CellSize, grid.ConstraintType));
        // References in the view must lead to objects of this instantiated tree, not to copies, so
        // identity is compared here and for the scroll content.
        Assert.Same(root.Transform.Find("Template")!.SceneObject, grid.CellTemplate);
        Assert.Same(content, scroll.Content);

        f.Lua.DoString("seen = {}");
        grid.RegisterLuaFunction(f.Function("function(item) item.LuaUITable = {} end"), f.Function("function(ui, d) seen[#seen + 1] = d end"), null);
        for (var i = 1; i <= 50; i++) grid.AddData(i, f.Table($"{{ id = {i} }}"));
        f.Frame();
        f.Frame();
        Assert.Same(scroll, grid.mScrollView);
        // Eight refreshes are two full rows of the four columns, a lower bound that does not
        // depend on the viewport's height.
        Assert.True((long)f.Lua.DoString("return #seen")[0]! >= 8);
        // Cells carry their template's name, which shows that they were made from the view's own
        // template.
        Assert.All(content.SceneObject.GetComponentsInChildren<FastGridItem>(), c => Assert.Equal("Template", c.SceneObject.Name));
    }

    private static string SamplesFolder()
    {
        // Climbs from the test output folder until samples/components is found beside it, and
        // returns the samples folder itself.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (Directory.Exists(Path.Combine(dir.FullName, "samples", "components"))) return Path.Combine(dir.FullName, "samples");
        throw new DirectoryNotFoundException("samples/components is not above " + AppContext.BaseDirectory);
    }
}
