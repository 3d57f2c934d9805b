using Xunit;

namespace Trellis.Engine.Raylib.Tests;

public sealed class GalleryWindowTests
{
    [Fact]
    public void The_gallery_draws_its_texts()
    {
        var folder = Directory.CreateTempSubdirectory("trellis-gallery-").FullName;
        var shot = Path.Combine(folder, "gallery.png");
        var (code, output) = AppProcess.Run(TimeSpan.FromSeconds(60), "run", "--data", Path.Combine(folder, "data"), "--scene", "gallery", "--frames", "20", "--screenshot", shot);
        Assert.True(code == 0, output);
        var image = Screenshot.Load(shot);
        Assert.Equal((480, 1040), (image.Width, image.Height));

        // Window rows (of 1040) of the title, the Chinese launcher lines and the first list items: the light glyph
        // pixels over the dark panel show the text was drawn, not left blank.
        foreach (var (name, top, bottom) in new[] { ("title", 30, 70), ("launcher lines", 85, 190), ("list", 675, 790) })
        {
            var light = image.Count(20, 460, top, bottom, p => p.R > 180 && p.G > 180 && p.B > 180);
            Assert.True(light > 300, $"the {name} region has only {light} light pixels; its text was not drawn");
        }
        Directory.Delete(folder, recursive: true);
    }
}
