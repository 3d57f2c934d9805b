using Trellis.Engine;

/// <summary>Repair of an installation: every installed bundle is checked against the manifest of the online version
/// and only what is broken or missing is downloaded; the script archives are fetched and unpacked again (their
/// unpacked files have no list to check them against). Asked for by `trellis run --repair` or by the game.</summary>
public static class Repair
{
    /// <summary>The stored request of a game, taken up by the next launcher start.</summary>
    public const string RequestKey = "trellis_repair";

    /// <summary>Set for this run by `trellis run --repair`.</summary>
    public static bool requested;

    /// <summary>For the game's own "repair" entry: the next start of the launcher repairs the installation.</summary>
    public static void request_repair()
    {
        Preferences.SetString(RequestKey, "1");
        Preferences.Save();
    }

    /// <summary>True when this run repairs.</summary>
    public static bool Active => requested || Preferences.GetString(RequestKey, "") == "1";

    /// <summary>At the start of the patch stage: the script records are forgotten, so every script archive is listed.</summary>
    public static void ForgetScripts(IEnumerable<string> packageVersions)
    {
        foreach (var key in new[] { "fwk", "game" }) Preferences.DeleteKey(key);
        foreach (var v in packageVersions) Preferences.DeleteKey(v + "_isUnzip");
        Log.Info("repair: every script archive is fetched again");
    }

    /// <summary>Forgets the record of every bundle of <paramref name="manifest"/> that is missing or differs on disk,
    /// so the patch lists exactly those.</summary>
    public static int ForgetBrokenBundles(string manifest)
    {
        var broken = 0;
        foreach (var e in Fwk.Util.ResourceManifest.ParseBundleManifest(manifest))
        {
            var path = LauncherTool.dst_ab + "/" + e.Key;
            bool good;
            try { good = Md5Handle.Mismatch(path, e.Md5, e.Size) == null; }
            catch (IOException) { good = false; }
            if (good) continue;
            Preferences.DeleteKey(e.Key);
            broken++;
        }
        Log.Info("repair: " + broken + " bundle(s) broken or missing");
        return broken;
    }

    /// <summary>The game was entered after a repair: the request is done.</summary>
    public static void Done()
    {
        requested = false;
        if (Preferences.HasKey(RequestKey)) Preferences.DeleteKey(RequestKey);
    }
}
