using Xunit;

namespace Trellis.Engine.Raylib.Tests;

public sealed class ComponentsWindowTests
{
    // The page area of the window (rows of 1040, below the menu, whose height grows with the pages).
    private const int Top = 150;
    private const int Bottom = 1000;

    [Theory]
    [InlineData("grid")]
    [InlineData("chat")]
    [InlineData("recycle")]
    [InlineData("pager")]
    public void A_list_page_of_the_component_gallery_builds_without_errors_and_draws(string page)
    {
        var folder = Directory.CreateTempSubdirectory("trellis-components-").FullName;
        var shot = Path.Combine(folder, page + ".png");
        var (code, output) = AppProcess.Run(TimeSpan.FromSeconds(90), new Dictionary<string, string> { ["TRELLIS_GALLERY_PAGE"] = page },
            "run", "--data", Path.Combine(folder, "data"), "--scene", "components", "--frames", "20", "--screenshot", shot);
        Assert.True(code == 0, output);
        Assert.Contains("[gallery] page " + page, output);
        Assert.DoesNotContain("[error]", output);

        // Cells, cards and their texts: many distinct colours in the page area mean content was drawn.
        var image = Screenshot.Load(shot);
        var colours = new HashSet<(int, int, int)>();
        for (var y = Top; y < Bottom; y += 2)
            for (var x = 20; x < 460; x += 2)
                colours.Add(image.At(x, y));
        Assert.True(colours.Count > 20, $"page {page}: only {colours.Count} colours in rows {Top}-{Bottom}; nothing was drawn there");
        Directory.Delete(folder, recursive: true);
    }
}
