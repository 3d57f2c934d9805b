using StbImageSharp;
using Xunit;

namespace Trellis.Engine.Raylib.Tests;

public sealed class ComponentsWindowTests
{
    // Page module, and a window row band (of 1040) inside the page's list area that must show drawn cells.
    [Theory]
    [InlineData("grid", 200, 600)]
    [InlineData("chat", 200, 600)]
    [InlineData("recycle", 250, 600)]
    [InlineData("pager", 250, 600)]
    public void A_list_page_of_the_component_gallery_builds_without_errors_and_draws(string page, int top, int bottom)
    {
        var folder = Directory.CreateTempSubdirectory("trellis-components-").FullName;
        var shot = Path.Combine(folder, page + ".png");
        var (code, output) = AppProcess.Run(TimeSpan.FromSeconds(90), new Dictionary<string, string> { ["TRELLIS_GALLERY_PAGE"] = page },
            "run", "--data", Path.Combine(folder, "data"), "--scene", "components", "--frames", "20", "--screenshot", shot);
        Assert.True(code == 0, output);
        Assert.Contains("[gallery] page " + page, output);
        Assert.DoesNotContain("[error]", output);

        // The cells differ from the list's background: many distinct colours in the band mean content was drawn.
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        var colours = new HashSet<int>();
        for (var y = top; y < bottom; y += 2)
            for (var x = 20; x < 460; x += 2)
            {
                var i = (y * image.Width + x) * 3;
                colours.Add(image.Data[i] << 16 | image.Data[i + 1] << 8 | image.Data[i + 2]);
            }
        Assert.True(colours.Count > 20, $"page {page}: only {colours.Count} colours in rows {top}-{bottom}; nothing was drawn there");
        Directory.Delete(folder, recursive: true);
    }
}
