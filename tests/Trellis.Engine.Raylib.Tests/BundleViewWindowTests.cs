using Trellis.Cli;
using Xunit;

namespace Trellis.Engine.Raylib.Tests;

public sealed class BundleViewWindowTests
{
    /// <summary>The starter's bundles built with `trellis bundle build` and its scripts with `trellis encrypt`; the main
    /// scene's script loads the view "main" (background image, logo image with a nested caption text, three texts set
    /// by the script) through AbMgr and the window shows it.</summary>
    [Fact]
    public void A_view_loaded_from_built_bundles_by_a_script_shows_in_the_window()
    {
        var folder = Directory.CreateTempSubdirectory("trellis-view-window-").FullName;
        var sample = StarterRun.SampleFolder();
        var data = Path.Combine(folder, "data");
        var (code, output) = AppProcess.Run(TimeSpan.FromSeconds(60), "bundle", "build", Path.Combine(sample, "base", "bundles"), Path.Combine(data, "ver_data", "ab"));
        Assert.True(code == 0, output);
        (code, output) = AppProcess.Run(TimeSpan.FromSeconds(60), "encrypt", Path.Combine(sample, "base", "lua"), Path.Combine(data, "lua"));
        Assert.True(code == 0, output);
        var shot = Path.Combine(folder, "main.png");
        (code, output) = AppProcess.Run(TimeSpan.FromSeconds(60), "run", "--scene", "main", "--data", data, "--frames", "20", "--screenshot", shot);
        Assert.True(code == 0, output);
        Assert.Contains("[game] main view shown", output);
        Assert.DoesNotContain("[error]", output);

        var image = Screenshot.Load(shot);
        Assert.Equal((480, 1040), (image.Width, image.Height));
        bool AnyInRow(int y, int x0, int x1, Func<(int R, int G, int B), bool> test) =>
            Enumerable.Range(x0, x1 - x0).Any(x => test(image.At(x, y)) || test(image.At(x, y + 2)) || test(image.At(x, y - 2)));

        var bg = image.At(20, 20);
        Assert.True(bg.B > bg.R + 20 && bg.R < 80, $"background {bg} is not the dark blue of bg.png");
        var logo = image.At(240, 220);
        Assert.True(logo is { R: > 200, G: > 150, B: < 100 }, $"logo centre {logo} is not the yellow of logo.png");
        Assert.True(AnyInRow(326, 200, 280, p => p.R > 150 && p.G > 150 && p.B > 150), "no caption text under the logo");
        Assert.True(AnyInRow(440, 120, 360, p => p.R > 200 && p.G > 200 && p.B > 200), "no white title text");
        Assert.True(AnyInRow(520, 80, 400, p => p.R > 200 && p.G > 180 && p.B < 170), "no yellow greeting text");
        Directory.Delete(folder, recursive: true);
    }
}
