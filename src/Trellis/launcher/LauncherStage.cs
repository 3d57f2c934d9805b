using System.Collections;
using Trellis.Engine;

/// <summary>What the launcher stages share: reading packaged files, posting to the main thread, retry dialogs.</summary>
public static class LauncherStage
{
    /// <summary>Reads a file of the package in full through the web request (a file URI; on Android the only way
    /// to reach packaged files) and hands the reply to <paramref name="done"/>.</summary>
    public static IEnumerator ReadPackaged(string relative, Action<LauncherHttpReply> done)
    {
        LauncherHttpReply? reply = null;
        LauncherHttp.Send("GET", LauncherTool.PackageUri(relative), null, r => reply = r);
        while (reply == null) yield return null;
        done(reply);
    }

    /// <summary>Runs <paramref name="action"/> on the main thread through the launcher's captured context.</summary>
    public static void Post(Launcher? launcher, Action action)
    {
        var context = launcher?.mainThread ?? EngineHost.Current?.MainThread;
        if (context == null) action();
        else context.Post(static s => ((Action)s!)(), action);
    }

    /// <summary>Reports a failure of a step on the screen and in the log; the dialog's confirm runs the step again.</summary>
    public static void Fail(Launcher? launcher, string message, Action retry)
    {
        Log.Error(message);
        var ui = launcher?.launcherUI;
        if (ui == null) return;
        ui.setTip(message);
        ui.showDialog("", message, retry, null, Launcher.delaySecond);
    }
}
