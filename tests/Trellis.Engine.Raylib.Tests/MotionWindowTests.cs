using System.Diagnostics;
using Xunit;

namespace Trellis.Engine.Raylib.Tests;

public sealed class MotionWindowTests
{
    [Fact]
    public void The_motion_scene_draws_tiles_bodies_particles_and_the_scrolling_shader()
    {
        var folder = Directory.CreateTempSubdirectory("trellis-motion-").FullName;
        var shot = Path.Combine(folder, "motion.png");
        var (code, output) = AppProcess.Run(TimeSpan.FromSeconds(60), "run", "--data", Path.Combine(folder, "data"), "--scene", "motion", "--frames", "150", "--screenshot", shot);
        Assert.True(code == 0, output);
        Assert.DoesNotContain("[error]", output);
        var image = Screenshot.Load(shot);
        Assert.Equal((480, 1040), (image.Width, image.Height));

        // Rows of the window (of 1040): the amber tiles at the top, the grey ground, the fire-coloured particles of
        // both effects, and the two blues of the scrolled stripes at the bottom.
        Assert.True(image.Count(0, image.Width, 40, 220, p => p.R > 240 && p.G is > 180 and < 205 && p.B < 30) > 5000, "no tiles");
        Assert.True(image.Count(0, image.Width, 655, 695, p => p.R is > 85 and < 105 && p.G is > 115 and < 135) > 5000, "no ground");
        Assert.True(image.Count(0, image.Width, 700, 940, p => p.R > 150 && p.B < 100 && p.R > p.B + 60) > 300, "no particles");
        Assert.True(image.Count(0, image.Width, 960, 1020, p => p.B > 200 && p.R < 80 && p.G > 150) > 2000, "no light stripes");
        Assert.True(image.Count(0, image.Width, 960, 1020, p => p.B is > 130 and < 190 && p.R < 40 && p.G < 100) > 2000, "no dark stripes");
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void Resizing_the_window_wider_than_tall_turns_the_orientation_to_landscape()
    {
        var folder = Directory.CreateTempSubdirectory("trellis-turn-").FullName;
        var dll = Path.Combine(AppContext.BaseDirectory, "Trellis.Cli.dll");
        // One virtual display for the app and for xdotool, which resizes the window once the app has drawn in portrait;
        // the run ends once it has turned (the frame count only bounds a run that never does).
        var log = Path.Combine(folder, "run.txt");
        var script = $"dotnet '{dll}' run --scene motion --data '{folder}/data' --frames 3600 > '{log}' 2>&1 & app=$!; "
            + $"wait_for() {{ for i in $(seq 600); do grep -q \"$1\" '{log}' && return 0; kill -0 $app 2>/dev/null || return 1; sleep 0.1; done; return 1; }}; "
            + $"wait_for Portrait; w=$(xdotool search --sync --name Trellis | head -1); xdotool windowsize --sync $w 900 500; "
            + $"wait_for LandscapeLeft; kill -TERM $app; wait $app; cat '{log}'";
        var info = new ProcessStartInfo("xvfb-run") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1100x24", "bash", "-c", script }) info.ArgumentList.Add(a);
        using var process = Process.Start(info)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(90))) process.Kill(entireProcessTree: true);
        var text = output.Result + errors.Result;
        Assert.Contains("motion scene: 480x1040, Portrait", text);
        Assert.Contains("motion scene: 900x500, LandscapeLeft", text);
        Directory.Delete(folder, recursive: true);
    }
}
