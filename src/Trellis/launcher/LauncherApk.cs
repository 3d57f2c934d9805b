using System.Collections;
using System.Globalization;
using Trellis.Engine;
using Vaq.SDK;

/// <summary>Replaces a discarded installer: downloads the current one into the installer folder (keeping only it)
/// and offers it for installation.</summary>
public sealed class LauncherApk
{
    public const float FolderWait = 0.5f;

    public string tipTextUpdateAPK = Language_config.tipTextUpdateAPK;

    public string tipinstallapk = Language_config.tipinstallapk;

    public static string Folder => App.PersistentFolder + "/apk";

    public IEnumerator down_apk(Launcher launcher, string oss_path, string apk_ver)
    {
        var folder = Folder;
        var name = apk_ver;
        var url = oss_path + "/apk/" + name;
        Log.Info("apk保存地址" + folder);
        Log.Info("apk下载地址" + url);
        var ui = launcher.launcherUI;
        if (!SafePath.IsPlainName(name))
        {
            var message = string.Format(CultureInfo.InvariantCulture, LauncherMessages.UnsafeName, name);
            Log.Error(message);
            ui?.setTip(message);
            ui?.showDialog("", message, LauncherTool.QuitApp, LauncherTool.QuitApp, 0);
            yield break;
        }

        var download = true;
        if (!Directory.Exists(folder))
        {
            Log.Info("创建文件夹");
            Directory.CreateDirectory(folder);
            yield return Wait.Seconds(FolderWait);
        }
        else
        {
            foreach (var entry in new DirectoryInfo(folder).GetFileSystemInfos())
            {
                Log.Info("检测文件" + entry.Name);
                if (entry.Name == name) continue;
                Log.Info("删除文件" + entry.Name);
                if (entry is DirectoryInfo d) d.Delete(recursive: true);
                else entry.Delete();
            }
            download = !File.Exists(folder + "/" + name);
        }
        if (!download)
        {
            ShowInstall(ui, folder, name);
            yield break;
        }
        ui?.setTip(tipTextUpdateAPK);
        LauncherDownLoad.download(() => ShowInstall(ui, folder, name), url, name, folder, null);
    }

    private void ShowInstall(LauncherUI? ui, string folder, string name) =>
        ui?.showDialog("", name + tipinstallapk, () => Install(ui, folder, name), LauncherTool.QuitApp, 0);

    private void Install(LauncherUI? ui, string folder, string name)
    {
        try { ActivityBridge.Call("InstallApk", [folder + "/" + name]); }
        catch (InvalidOperationException e)
        {
            // The installer did not start: say so and offer it again rather than leave the player waiting.
            var message = "InstallApk: " + e.Message;
            Log.Error(message);
            ui?.showDialog("", message, () => Install(ui, folder, name), LauncherTool.QuitApp, Launcher.delaySecond);
            if (App.Unattended) App.Fail(message);
        }
    }
}
