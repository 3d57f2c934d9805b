using Trellis.Engine;

namespace Trellis.Cli;

/// <summary>`trellis run`: the app.</summary>
public sealed class RunCommand : ICommand
{
    public string Name => "run";

    public string Usage => "run [--package DIR] [--data DIR] [--platform android|ios|desktop] [--activity FILE] [--headless] [--frames N] [--scene NAME] [--log FILE] [--screenshot FILE] [--auto-confirm] [--until-main] [--minimal] [--unpaced] [--repair]";

    public string Summary => "Starts the game host (a window; --headless runs without one).";

    public IReadOnlyList<OptionHelp> Options =>
    [
        new("--package DIR", "An installation package folder (for example OUT/package of `trellis pack`). Without it the built-in sample runs against an embedded content server on 127.0.0.1."),
        new("--data DIR", "The persistent data folder (scripts, bundles, preferences.json, logs). Default: $XDG_DATA_HOME/trellis or ~/.local/share/trellis."),
        new("--platform NAME", "android, ios or desktop (default): which platform branches run. android uses a stand-in activity."),
        new("--activity FILE", "Answers of the stand-in activity: a JSON object from method name to result; {\"error\": \"text\"} makes a method fail."),
        new("--headless", "No window: the same frame loop, the log on standard output. Dialogs then need --auto-confirm."),
        new("--frames N", "End after N frames (N at least 1)."),
        new("--scene NAME", "Start at another scene than the splash (for example gallery, components, launcher)."),
        new("--log FILE", "Also write the log to FILE, one message a line."),
        new("--screenshot FILE", "Save a PNG of the window at frame N of --frames (else at frame 5), or at the last frame of a run that ends before (Ctrl+C, SIGTERM, --until-main); needs a window (xvfb-run -a where there is no display)."),
        new("--auto-confirm", "Press the confirm button of every launcher dialog (size prompts and retries) by itself."),
        new("--until-main", "End the run once the script framework has started in the main scene."),
        new("--minimal", "Run the minimal launcher on the package's four archives instead of the full launcher."),
        new("--repair", "Check every installed bundle against the online manifest and fetch only what is broken or missing; fetch and unpack the script archives again."),
        new("--unpaced", "Run frames back to back with a fixed step of one frame at the target rate instead of waiting for real time (tests and unattended runs)."),
    ];

    public int Run(string[] args)
    {
        // The launcher's first request comes after the sample's server has started; the requests get ready meanwhile.
        WebRequest.WarmUp();
        TypePreload.Start();
        var settings = Parse(args);
        RunFolders.Check(settings, args.Contains("--package"));
        using var signals = new StopSignals();
        using var starter = StarterRun.StartIfDefault(args, ref settings);
        var code = AppRun.Run(settings, signals);
        return signals.ExitCode ?? code;
    }

    public static RunSettings Parse(string[] args)
    {
        var a = new ArgReader(args);
        var data = a.Option("--data");
        var package = a.ExistingFolder("--package");
        var platform = a.Option("--platform") switch
        {
            null or "desktop" => App.DesktopPlatform(),
            "android" => RuntimePlatform.Android,
            "ios" => RuntimePlatform.IOS,
            var other => throw new UsageException($"option --platform expects android, ios or desktop, got '{other}'"),
        };
        var activity = a.Option("--activity");
        if (activity != null && !File.Exists(activity)) throw new UsageException($"option --activity: file '{activity}' does not exist");
        if (activity != null)
        {
            // Read once here so a file that does not parse is a usage error, not a crash when the app starts.
            try { DesktopActivity.FromFile(activity); }
            catch (InvalidDataException e) { throw new UsageException("option --activity: " + e.Message); }
        }
        var settings = new RunSettings
        {
            DataFolder = data ?? RunSettings.DefaultDataFolder(),
            PackageFolder = package ?? AppContext.BaseDirectory,
            Platform = platform,
            ActivityFile = activity,
            Headless = a.Flag("--headless"),
            Frames = a.IntOption("--frames", min: 1),
            LogFile = a.Option("--log"),
            Screenshot = a.Option("--screenshot"),
            AutoConfirm = a.Flag("--auto-confirm"),
            UntilMain = a.Flag("--until-main"),
            Minimal = a.Flag("--minimal"),
            Unpaced = a.Flag("--unpaced"),
            Repair = a.Flag("--repair"),
        };
        var scene = a.Option("--scene");
        a.Rest(0, "no positional arguments");
        if (scene != null)
        {
            var known = AppScenes.All().Select(s => s.Name).ToList();
            if (!known.Contains(scene)) throw new UsageException($"option --scene: no scene named '{scene}' (known: {string.Join(", ", known.Order())})");
            settings = settings with { Scene = scene };
        }
        else settings = settings with { Scene = settings.Minimal ? MinimalLauncherScene.SceneName : SplashScene.SceneName };
        if (settings.Headless && settings.Screenshot != null) throw new UsageException("--screenshot needs a window; drop --headless (use xvfb-run -a where there is no display)");
        return settings;
    }
}
