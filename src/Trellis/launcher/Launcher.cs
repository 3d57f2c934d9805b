using Trellis.Engine;

/// <summary>The launcher scene's component: runs the start-up chain (package configuration, online parameters,
/// discard check, expansion file, local unpacking and full package, patches, the game) and the download watchdog.</summary>
public sealed class Launcher : Behaviour
{
    /// <summary>A transfer that received nothing for strictly more than this many UTC ticks (10 s) is aborted.</summary>
    public const long WatchdogTicks = 100_000_000;

    public const string MainScene = "main";

    /// <summary>Click delay, in seconds, of the stages' one-button retry dialogs.</summary>
    public static float delaySecond = 1;

    /// <summary>The current UTC time in ticks of 100 ns (the clock of the watchdog; tests replace it).</summary>
    public static Func<long> utcTicks = static () => DateTime.UtcNow.Ticks;

    public LauncherUI? launcherUI;

    /// <summary>The main thread's context, captured at start; extraction threads post back through it.</summary>
    public SynchronizationContext? mainThread;

    private LauncherApk? launcherApk;

    internal LauncherApk? Apk => launcherApk;

    protected override void Start()
    {
        launcherApk = new LauncherApk();
        UpdateReport.Begin();
        mainThread = SynchronizationContext.Current ?? EngineHost.Current?.MainThread;
        App.SleepTimeout = -1;
        LauncherTool.launcher = this;
        Launcher_param.launcher = this;
        LauncherLocalRes.launcher = this;
        LauncherPatch.launcher = this;
        LauncherDownLoad.launcher = this;
        ZipHandle.launcher = this;
        LauncherTool.Init();
        StartTask(LauncherTool.loadLocalData(() =>
        {
            try { KeptVersion.AfterConfig(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The restore stays marked as under way and is taken up again by the next start.
                Log.Error("rollback not finished: " + e.Message);
            }
            request_online_param();
        }));
    }

    protected override void Update() => Watchdog(utcTicks());

    /// <summary>Aborts the running transfer when it received nothing for more than 10 seconds.</summary>
    internal static void Watchdog(long now)
    {
        var task = LauncherDownLoad.downLoader;
        if (task == null || now - task.last_receive_time <= WatchdogTicks) return;
        LauncherDownLoad.downLoader = null;
        task.Abort();
    }

    public void request_online_param() => Launcher_param.request_online_param(check_discard);

    /// <summary>An installer that the server marks discarded, and whose version differs from the online one, leads
    /// to the update dialog and the chain stops there.</summary>
    private void check_discard()
    {
        var apkVer = Launcher_param.GetText("apk_ver");
        var discard = Launcher_param.onlineParamDic != null && Launcher_param.onlineParamDic.TryGetValue("is_discard", out var d)
            ? LauncherJson.ToInt32(d) ?? 0
            : 0;
        if (discard == 1 && !string.Equals(apkVer, Param_config.apk_ver, StringComparison.Ordinal))
        {
            launcherUI?.showDialog("", Language_config.contentTextDiscardPackage, update_package, LauncherTool.QuitApp, 0);
            return;
        }
        LauncherObb.mainThread = mainThread;
        LauncherObb.launcherUI = launcherUI;
        LauncherObb.check_obb(_ => check_big_package());
    }

    public void check_big_package() => LauncherLocalRes.Check(requestPatch);

    public void requestPatch() => LauncherPatch.Check(login);

    /// <summary>Remembers the version that reached the game and loads the main scene.</summary>
    public void login()
    {
        // After a rollback the kept version is entered, and the refused one is not recorded as installed.
        var refused = KeptVersion.Refused;
        UpdateReport.Entered(refused ? Preferences.GetString("local_ver", "") : Launcher_param.GetText("ver"));
        if (!refused) Preferences.SetString("local_ver", Launcher_param.GetText("ver"));
        Repair.Done();
        try { KeptVersion.Entering(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning("start not counted: " + e.Message); }
        // Everything is in place; an unsaved "local_ver" only makes the next start check the bundles again.
        if (Preferences.HasUnsavedChanges && !Preferences.TrySave(out var error)) Log.Warning("local_ver not saved: " + error);
        EngineHost.Current?.Scenes.LoadAsync(MainScene);
    }

    /// <summary>The discard dialog's confirm: download the new installer in the launcher, or open the update address.</summary>
    public void update_package()
    {
        var downType = Launcher_param.GetText("apk_down_type");
        var updateUrl = Launcher_param.GetText("update_url");
        var ossPath = Launcher_param.GetText("oss_path");
        var apkVer = Launcher_param.GetText("apk_ver");
        if (downType == "0" && App.Platform != RuntimePlatform.IOS)
        {
            StartTask((launcherApk ??= new LauncherApk()).down_apk(this, ossPath, apkVer));
            return;
        }
        App.OpenUrl(updateUrl);
        LauncherTool.QuitApp();
    }
}
