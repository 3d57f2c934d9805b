using Trellis.Engine;

namespace Trellis.Cli;

/// <summary>`trellis run`: the app.</summary>
public sealed class RunCommand : ICommand
{
    public string Name => "run";

    public string Usage => "run [--package DIR] [--data DIR] [--platform android|ios|desktop] [--activity FILE] [--headless] [--frames N] [--scene NAME] [--log FILE] [--screenshot FILE] [--auto-confirm] [--until-main] [--minimal] [--unpaced]";

    public string Summary => "Starts the game host (a window; --headless runs without one).";

    public int Run(string[] args)
    {
        var settings = Parse(args);
        using var starter = StarterRun.StartIfDefault(args, ref settings);
        return AppRun.Run(settings);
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
