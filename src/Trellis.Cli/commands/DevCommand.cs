namespace Trellis.Cli;

/// <summary>`trellis dev DIR`: runs a game straight from its source folder (plain scripts, bundles built on the fly,
/// no encryption, pack or server) and reloads it when a file changes, keeping the window open.</summary>
public sealed class DevCommand : ICommand
{
    public string Name => "dev";

    public string Usage => "dev DIR [--data DIR] [--headless] [--frames N] [--log FILE] [--screenshot FILE] [--unpaced]";

    public string Summary => "Runs the game in DIR from its sources and reloads scripts and bundles when files change; the window stays open.";

    public IReadOnlyList<OptionHelp> Options =>
    [
        new("DIR", "The game folder: one made by `trellis new` (versions.json; the patch's source folders are laid over each other), or a folder with lua/ and bundles/."),
        new("--data DIR", "The persistent data folder of the dev run (the built bundles, the game's saves). Default: the run's default data folder with \"-dev\" added."),
        new("--headless", "No window: the same frame loop, the log on standard output."),
        new("--frames N", "End after N frames (N at least 1)."),
        new("--log FILE", "Also write the log to FILE, one message a line."),
        new("--screenshot FILE", "Save a PNG of the window at frame N of --frames (else at frame 5), or at the last frame of a run that ends before (Ctrl+C, SIGTERM); needs a window."),
        new("--unpaced", "Run frames back to back with a fixed step instead of waiting for real time (tests)."),
    ];

    public int Run(string[] args)
    {
        var a = new ArgReader(args);
        var data = a.Option("--data") ?? RunSettings.DefaultDataFolder() + "-dev";
        var settings = new RunSettings
        {
            DataFolder = data,
            PackageFolder = AppContext.BaseDirectory,
            Headless = a.Flag("--headless"),
            Frames = a.IntOption("--frames", min: 1),
            LogFile = a.Option("--log"),
            Screenshot = a.Option("--screenshot"),
            Unpaced = a.Flag("--unpaced"),
            Scene = DevScene.SceneName,
        };
        var game = a.Rest(1, "one game folder: dev DIR")[0];
        if (!Directory.Exists(game)) throw new UsageException($"game folder '{game}' does not exist");
        if (settings.Headless && settings.Screenshot != null) throw new UsageException("--screenshot needs a window; drop --headless (use xvfb-run -a where there is no display)");
        // Checked before the window opens, so a folder that is no game is one line, not a log inside a run.
        DevSources.Prepare(game, data);
        RunFolders.Check(settings, packageGiven: false);
        using var signals = new StopSignals();
        var code = AppRun.Run(settings with { GameFolder = Path.GetFullPath(game) }, signals);
        return signals.ExitCode ?? code;
    }
}
