using System.Globalization;
using Trellis.Engine;

/// <summary>Saving the preferences from a stage: a file that cannot be written (read-only, a folder in its place,
/// a full disk) ends in a dialog that names the cause and whose confirm tries the step again.</summary>
public static class LauncherSave
{
    /// <summary>True when saved; otherwise the dialog is shown, <paramref name="retry"/> is its confirm, and the
    /// caller stops.</summary>
    public static bool Save(Action retry)
    {
        if (!Preferences.HasUnsavedChanges || Preferences.TrySave(out var error)) return true;
        var message = string.Format(CultureInfo.InvariantCulture, LauncherMessages.SaveFailed, error);
        Log.Error(message);
        LauncherTool.launcher?.launcherUI?.showDialog("", message, retry, null, Launcher.delaySecond);
        return false;
    }
}
