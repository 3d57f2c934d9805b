using Xunit;

namespace Trellis.Engine.Raylib.Tests;

public sealed class WindowTests
{
    [Fact]
    public void The_window_opens_and_writes_a_screenshot_that_is_not_blank()
    {
        var folder = Directory.CreateTempSubdirectory("trellis-window-").FullName;
        var shot = Path.Combine(folder, "start.png");
        var (code, output) = AppProcess.Run(TimeSpan.FromSeconds(60), "run", "--data", Path.Combine(folder, "data"), "--scene", "start", "--frames", "10", "--screenshot", shot);
        Assert.True(code == 0, output);
        Assert.Contains("screenshot saved", output);

        var image = Screenshot.Load(shot);
        Assert.Equal((480, 1040), (image.Width, image.Height));
        var colours = new HashSet<(int, int, int)>();
        for (var p = 0; p < image.Width * image.Height; p += 97) colours.Add(image.At(p % image.Width, p / image.Width));
        Assert.True(colours.Count >= 2, "the screenshot has a single colour");
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void A_headless_run_counts_its_frames_and_bad_options_are_refused()
    {
        var data = Directory.CreateTempSubdirectory("trellis-headless-").FullName;
        var (code, output) = AppProcess.Run(TimeSpan.FromSeconds(60), "run", "--headless", "--unpaced", "--frames", "120", "--data", data, "--scene", "start");
        Assert.True(code == 0, output);
        Assert.Contains("[info] frame 120", output);
        Assert.Contains("ran 120 frames", output);

        (code, output) = AppProcess.Run(TimeSpan.FromSeconds(60), "run", "--frames", "zero");
        Assert.Equal(2, code);
        Assert.Contains("--frames expects a whole number", output);
        Directory.Delete(data, recursive: true);
    }

    [Fact]
    public void The_minimal_launcher_runs_the_sample_from_its_four_archives()
    {
        var data = Path.Combine(Directory.CreateTempSubdirectory("trellis-minimal-").FullName, "data");
        var (code, output) = AppProcess.Run(TimeSpan.FromSeconds(120), "run", "--minimal", "--headless", "--unpaced", "--until-main", "--data", data);
        Assert.True(code == 0, output);
        Assert.Contains("unzip progress 4", output);
        Assert.Contains("[fwk] start", output);
        Assert.DoesNotContain("[error]", output);
        Directory.Delete(Path.GetDirectoryName(data)!, recursive: true);
    }
}
