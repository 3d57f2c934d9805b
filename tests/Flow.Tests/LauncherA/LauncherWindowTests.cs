using System.Diagnostics;
using StbImageSharp;
using Trellis.ContentServer;
using Trellis.Tools;
using Xunit;

namespace Flow.Tests.LauncherA;

/// <summary>The launcher screen in a real window (a virtual display where there is none).</summary>
public class LauncherWindowTests
{
    private static readonly ContentRelease Release = PackageWriter.SmallRelease("5", "11", "21", "3");

    private static (int Code, string Output) RunApp(params string[] args)
    {
        var needsDisplay = string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        var info = new ProcessStartInfo(needsDisplay ? "xvfb-run" : "dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        if (needsDisplay) { info.ArgumentList.Add("-a"); info.ArgumentList.Add("dotnet"); }
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Trellis.Cli.dll"));
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(90))) { p.Kill(true); throw new TimeoutException("the app did not finish"); }
        return (p.ExitCode, output.Result + errors.Result);
    }

    /// <summary>Pixels in the window rows [top, bottom) matching <paramref name="test"/>.</summary>
    private static int Count(ImageResult image, int top, int bottom, Func<byte, byte, byte, bool> test)
    {
        var n = 0;
        for (var y = top; y < bottom; y++)
            for (var x = 0; x < image.Width; x++)
            {
                var i = (y * image.Width + x) * 3;
                if (test(image.Data[i], image.Data[i + 1], image.Data[i + 2])) n++;
            }
        return n;
    }

    private static bool Light(byte r, byte g, byte b) => r > 180 && g > 180 && b > 180;

    private static bool Green(byte r, byte g, byte b) => g > 140 && r < 120 && b < 120;

    [Fact]
    public void The_screen_shows_the_unpack_step_and_then_a_dialog_with_its_confirm_button()
    {
        var root = Directory.CreateTempSubdirectory("trellis-launcher-window-").FullName;
        try
        {
            var package = Path.Combine(root, "package");
            var serverRoot = Path.Combine(root, "server");
            Directory.CreateDirectory(serverRoot);
            var onlineParams = new OnlineParams("/param");
            using var server = ContentServer.Start(new ContentServerOptions { Root = serverRoot, Params = onlineParams });
            ContentWriter.WritePackage(Release, package, new PackageSettings { ServerUrl = server.Url("param"), OnlineParam = "win" });
            var published = ContentWriter.WriteServerRelease(Release, serverRoot);
            onlineParams.Set("win", published.Record(server.BaseAddress).ToJson());

            // Past the six seconds of the splash the launcher has read its package and unpacks or goes on.
            var shot = Path.Combine(root, "launcher.png");
            var (code, output) = RunApp("run", "--package", package, "--data", Path.Combine(root, "data1"), "--scene", "launcher", "--frames", "40", "--screenshot", shot);
            Assert.True(code == 0, output);
            var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
            Assert.Equal((480, 1040), (image.Width, image.Height));
            // Rows of the emblem, the tip line and the bar (window rows of 1040, the canvas is 750 x 1624).
            Assert.True(Count(image, 330, 490, Green) > 10_000, "the emblem is missing");
            Assert.True(Count(image, 815, 850, Light) > 300, "the tip line is empty");
            Assert.True(Count(image, 862, 882, Green) > 2_000, "the bar is not filled");

            // With the service gone the screen asks to check the network, in a dialog with its confirm button.
            server.Dispose();
            var dialogShot = Path.Combine(root, "dialog.png");
            (code, output) = RunApp("run", "--package", package, "--data", Path.Combine(root, "data2"), "--scene", "launcher", "--frames", "40", "--screenshot", dialogShot);
            Assert.True(code == 0, output);
            Assert.Contains("no network", output);
            image = ImageResult.FromMemory(File.ReadAllBytes(dialogShot), ColorComponents.RedGreenBlue);
            Assert.True(Count(image, 380, 580, Light) > 40_000, "the dialog panel is not drawn");
            Assert.True(Count(image, 595, 645, Green) > 8_000, "the confirm button is not drawn");
        }
        finally { Directory.Delete(root, recursive: true); }
    }
}
