using System.Globalization;
using Trellis.Engine;
using Vaq.SDK;

/// <summary>The expansion file: once per installation it is looked for where the Android side says and unpacked
/// into the bundle folder; the outcome decides whether the full package is needed.</summary>
public static class LauncherObb
{
    public const string Finished = "obb_finish";
    public const string Missing = "no_obb";

    public static LauncherUI? launcherUI;

    public static SynchronizationContext? mainThread;

    /// <summary>"obb_finish" or "no_obb"; null before the first check.</summary>
    public static string? obb_state;

    /// <summary>The file the check looks for: the activity's folder text directly followed by
    /// "main." + version + "." + package name + ".obb".</summary>
    public static string ExpectedPath() =>
        get_obb_path() + "main." + Launcher_param.GetText("obb_ver") + "." + getPackageName() + ".obb";

    public static void check_obb(Action<string>? cb)
    {
        if (Preferences.GetString("local_obb_ver", "0") != "0")
        {
            obb_state = Finished;
            cb?.Invoke(Finished);
            return;
        }
        var obbVer = Launcher_param.GetText("obb_ver");
        if (!SafePath.IsPlainName("main." + obbVer + ".obb"))
        {
            // A version that would reach into another folder names no expansion file of ours.
            Log.Error(string.Format(CultureInfo.InvariantCulture, LauncherMessages.UnsafeName, obbVer));
            obb_state = Missing;
            cb?.Invoke(Missing);
            return;
        }
        string path;
        try { path = ExpectedPath(); }
        catch (Exception e) when (e is InvalidOperationException or IOException)
        {
            // The activity did not answer: without its folder there is no telling whether the file exists.
            var message = "getObbPath/getPackageName: " + e.Message;
            LauncherStage.Fail(LauncherTool.launcher, message, () => check_obb(cb));
            if (App.Unattended) App.Fail(message);
            return;
        }
        if (!File.Exists(path))
        {
            obb_state = Missing;
            cb?.Invoke(Missing);
            return;
        }
        launcherUI?.setTip(Language_config.tipTextUnzipAb);
        string? failure = null;
        ZipHandle.UnzipFileAsync(path, LauncherTool.dst_ab + "/",
            () =>
            {
                if (failure != null)
                {
                    var reason = failure;
                    Post(() => LauncherStage.Fail(LauncherTool.launcher, LauncherMessages.ObbUnzipFailed + " (" + reason + ")", () => check_obb(cb)));
                    return;
                }
                Log.Info("obb unzip finish###########################");
                Post(() =>
                {
                    Preferences.SetString("local_obb_ver", "1");
                    obb_state = Finished;
                    cb?.Invoke(Finished);
                });
            },
            (done, total) => Post(() => launcherUI?.setProgress((float)total, (float)done, 1)),
            reason => failure = reason);
    }

    private static void Post(Action action)
    {
        if (mainThread == null) action();
        else mainThread.Post(static s => ((Action)s!)(), action);
    }

    public static string get_obb_path() => ActivityBridge.Call("getObbPath", "", []) ?? "";

    public static string getPackageName() => ActivityBridge.Call("getPackageName", "", []) ?? "";
}
