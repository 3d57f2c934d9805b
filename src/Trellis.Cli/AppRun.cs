using Trellis.Engine;
using Trellis.Engine.Raylib;

namespace Trellis.Cli;

/// <summary>Starts the app: folders, platform, preferences, log, the first scene, and the frame loop in a window
/// or headless.</summary>
public static class AppRun
{
    /// <summary>Extra conditions that end the run (set by the scenes that know, for example when the game started).</summary>
    public static Func<bool>? StopCondition { get; set; }

    public static int Run(RunSettings settings, StopSignals? signals = null)
    {
        // Without a display the window library cannot start and takes the process down with it.
        if (!settings.Headless && OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            throw new CommandFailure("there is no display to open the window on (DISPLAY is not set); add --headless, or run inside xvfb-run -a");
        using var console = new LogSink(Console.Out);
        using var file = settings.LogFile != null ? LogSink.ToFile(settings.LogFile) : null;

        // The launcher's first request comes a moment after start; the requests get ready meanwhile (once a process).
        WebRequest.WarmUp();
        TypePreload.Start();
        App.Configure(settings.PackageFolder, settings.DataFolder);
        App.Platform = settings.Platform;
        // Once a process: the launcher clears it when the repair is done, and a later launcher scene does not repeat it.
        Repair.requested = settings.Repair;
        App.Activity = settings.ActivityFile != null ? DesktopActivity.FromFile(settings.ActivityFile)
            : settings.Platform == RuntimePlatform.Android ? new DesktopActivity() : null;
        App.Unattended = settings.UntilMain;
        App.ClearFailure();
        App.ScreenWidth = settings.WindowWidth;
        App.ScreenHeight = settings.WindowHeight;
        Preferences.Open(Path.Combine(App.PersistentFolder, "preferences.json"));
        // A dev run plays a game's sources; the package folder is then only the program's own.
        var runs = settings.GameFolder is { } game
            ? $"game {game} (built into {Path.Combine(App.PersistentFolder, "dev")})"
            : $"package {App.PackageFolder}";
        Log.Info($"trellis: {runs}, data {App.PersistentFolder}, platform {App.Platform}");

        using var host = new EngineHost();
        AppScenes.RegisterAll(host.Scenes, settings);
        // Sounds decode the same with or without a window.
        Trellis.Engine.Raylib.RaylibAudioDecoders.Register();
        using IHostWindow window = settings.Headless ? new HeadlessWindow() : new RaylibWindow("Trellis", settings.WindowWidth, settings.WindowHeight);
        // Headless runs and machines without a sound card keep the silent device, which still keeps time.
        using var sound = settings.Headless ? null : new Trellis.Engine.Raylib.RaylibAudioDevice();
        if (sound != null) AudioListener.Device = sound;
        var runner = new EngineRunner(host, new WallClock(), window);
        host.Scenes.Open(settings.Scene);
        var started = DateTime.UtcNow;
        var frames = runner.Run(new RunOptions
        {
            MaxFrames = settings.Frames,
            ScreenshotPath = settings.Screenshot,
            ScreenshotFrame = settings.Frames is { } f ? Math.Max(1, f) : 5,
            Unpaced = settings.Unpaced,
            StopWhen = () => signals?.Received == true || StopCondition?.Invoke() == true,
        });
        Log.Info($"ran {frames} frames in {(DateTime.UtcNow - started).TotalSeconds:0.00} s");
        AudioListener.Device = new SilentAudioDevice();
        if (App.FailureReason is { } reason)
        {
            Console.Error.WriteLine("trellis: " + reason);
            return 1;
        }
        return 0;
    }
}
