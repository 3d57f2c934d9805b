using Trellis.Engine;

/// <summary>After an update has been applied and the framework has started: bundles no longer in the manifest go
/// with their records, and so do leftover ".temp" files and the archives already unpacked.</summary>
public static class Cleanup
{
    /// <summary>The bundle manifest this run applied; null when it applied none.</summary>
    public static string? applied_manifest;

    /// <summary>The run applied <paramref name="manifest"/> (bundle manifest text).</summary>
    public static void Applied(string manifest) => applied_manifest = manifest;

    /// <summary>Runs once the framework has started on what this run applied.</summary>
    public static void AfterStart()
    {
        var manifest = applied_manifest;
        applied_manifest = null;
        if (!LauncherTool.trellis.CleanUp || manifest == null || LauncherTool.dst_ab.Length == 0) return;
        try { Run(manifest); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or System.Text.Json.JsonException)
        {
            // Clean-up only frees space; the game runs either way and the next update tries again.
            Log.Warning("clean-up stopped: " + e.Message);
        }
    }

    private static void Run(string manifest)
    {
        var keys = Fwk.Util.ResourceManifest.ParseBundleManifest(manifest).Select(e => e.Key).ToHashSet(StringComparer.Ordinal);
        var removed = 0;
        if (Directory.Exists(LauncherTool.dst_ab))
        {
            foreach (var file in Directory.EnumerateFiles(LauncherTool.dst_ab, "*", SearchOption.AllDirectories).ToList())
            {
                var key = Path.GetRelativePath(LauncherTool.dst_ab, file).Replace(Path.DirectorySeparatorChar, '/');
                if (keys.Contains(key)) continue;
                File.Delete(file);
                if (!key.EndsWith(".temp", StringComparison.Ordinal) && Preferences.HasKey(key)) Preferences.DeleteKey(key);
                removed++;
            }
            RemoveEmptyFolders(LauncherTool.dst_ab);
        }
        // Unpacked already (the flag says so): the archives only take space until the next start would delete them.
        if (Preferences.GetString("is_check_dst_lua_zip", "0") == "1" && Directory.Exists(LauncherTool.dst_lua_zip))
            Directory.Delete(LauncherTool.dst_lua_zip, recursive: true);
        if (Directory.Exists(LauncherTool.dst_package) && !Directory.EnumerateFiles(LauncherTool.dst_package).Any(f => !f.EndsWith(".temp", StringComparison.Ordinal)))
            Directory.Delete(LauncherTool.dst_package, recursive: true);
        if (Preferences.HasUnsavedChanges && !Preferences.TrySave(out var error)) Log.Warning("clean-up records not saved: " + error);
        Log.Info("clean-up removed " + removed + " file(s) not in the manifest");
    }

    private static void RemoveEmptyFolders(string root)
    {
        foreach (var dir in Directory.EnumerateDirectories(root, "*", SearchOption.AllDirectories).OrderByDescending(d => d.Length).ToList())
        {
            if (!Directory.EnumerateFileSystemEntries(dir).Any()) Directory.Delete(dir);
        }
    }
}
