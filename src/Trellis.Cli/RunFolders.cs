namespace Trellis.Cli;

/// <summary>Checks the folders a run needs before anything starts, so a bad one is one clear line rather than a
/// failure deep inside the launcher.</summary>
public static class RunFolders
{
    /// <summary>The four archives the minimal launcher reads from its package.</summary>
    public static readonly string[] MinimalArchives = ["game.zip", "fwk.zip", "config.zip", "ab.zip"];

    /// <summary>Throws a <see cref="CommandFailure"/> when the data folder cannot be written or the package given
    /// with --package is not one.</summary>
    public static void Check(RunSettings settings, bool packageGiven)
    {
        CheckWritable(settings.DataFolder);
        if (!packageGiven) return;
        var package = settings.PackageFolder;
        if (settings.Minimal)
        {
            var missing = MinimalArchives.Where(a => !File.Exists(Path.Combine(package, a))).ToList();
            if (missing.Count > 0)
                throw new CommandFailure($"'{package}' is not a minimal launcher package: {string.Join(", ", missing)} missing");
            return;
        }
        if (!File.Exists(Path.Combine(package, LauncherTool.ConfigFileName)))
            throw new CommandFailure($"'{package}' is not an installation package: it has no {LauncherTool.ConfigFileName} "
                + "(`trellis pack GAME OUT` writes one into OUT/package)");
    }

    private static void CheckWritable(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            var probe = Path.Combine(folder, ".write-check-" + Environment.ProcessId);
            File.WriteAllBytes(probe, []);
            File.Delete(probe);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new CommandFailure($"the data folder '{folder}' cannot be written ({e.Message}); pick another with --data DIR", e);
        }
    }
}
