using Xunit;

namespace Trellis.Engine.Raylib.Tests;

/// <summary>The gallery pages whose things live in the world (drawn behind the gallery's canvas) show them.</summary>
public sealed class MotionPagesWindowTests
{
    [Theory]
    // page, a colour only its world things have, how many pixels of it at least
    [InlineData("collisions", 255, 150, 50, 2000)]
    [InlineData("tilemap", 240, 190, 80, 3000)]
    [InlineData("animator", 90, 160, 230, 800)]
    public void A_world_page_draws_its_things_inside_the_page(string page, int r, int g, int b, int atLeast)
    {
        var folder = Directory.CreateTempSubdirectory("trellis-motion-page-").FullName;
        var shot = Path.Combine(folder, page + ".png");
        var (code, output) = AppProcess.Run(TimeSpan.FromSeconds(90), new Dictionary<string, string> { ["TRELLIS_GALLERY_PAGE"] = page },
            "run", "--data", Path.Combine(folder, "data"), "--scene", "components", "--frames", "30", "--screenshot", shot);
        Assert.True(code == 0, output);
        Assert.DoesNotContain("[error]", output);
        var image = Screenshot.Load(shot);
        var count = image.Count(0, image.Width, 0, image.Height, p => Math.Abs(p.R - r) < 24 && Math.Abs(p.G - g) < 24 && Math.Abs(p.B - b) < 24);
        Assert.True(count >= atLeast, $"{page}: only {count} pixels near ({r}, {g}, {b}); its world things were not drawn");
        Directory.Delete(folder, recursive: true);
    }
}
