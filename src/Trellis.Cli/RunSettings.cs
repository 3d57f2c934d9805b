using Trellis.Engine;

namespace Trellis.Cli;

/// <summary>The options of `trellis run`, after checking.</summary>
public sealed record RunSettings
{
    public required string PackageFolder { get; init; }

    public required string DataFolder { get; init; }

    public RuntimePlatform Platform { get; init; } = App.DesktopPlatform();

    public string? ActivityFile { get; init; }

    public bool Headless { get; init; }

    public int? Frames { get; init; }

    public string Scene { get; init; } = StartScene.SceneName;

    public string? LogFile { get; init; }

    public string? Screenshot { get; init; }

    public bool AutoConfirm { get; init; }

    public bool UntilMain { get; init; }

    public bool Minimal { get; init; }

    /// <summary>--repair: the launcher checks every installed bundle and fetches the script archives again.</summary>
    public bool Repair { get; init; }

    /// <summary>Run frames back to back with a fixed step (tests and unattended runs).</summary>
    public bool Unpaced { get; init; }

    /// <summary>The game folder `trellis dev` runs from its sources; null for other runs.</summary>
    public string? GameFolder { get; init; }

    public int WindowWidth { get; init; } = 480;

    public int WindowHeight { get; init; } = 1040;

    /// <summary>The persistent data folder used when --data is not given.</summary>
    public static string DefaultDataFolder()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var root = !string.IsNullOrEmpty(xdg) ? xdg : Path.Combine(home, ".local", "share");
        return Path.Combine(root, "trellis");
    }
}
