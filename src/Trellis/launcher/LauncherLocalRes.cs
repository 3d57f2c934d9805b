using System.Collections;
using System.Globalization;
using System.Text.Json;
using Trellis.Engine;

/// <summary>Unpacks what the installation package carries (the bundle archive, the configuration and script
/// archives) into the persistent data folder once per installation, then hands over to the full package stage.</summary>
public static partial class LauncherLocalRes
{
    public const string AbArchive = "local_zip/ab.zip";
    public const string AbManifest = "local_zip/res_list.json";
    public const string ConfManifest = "zip_lua/conf/res_list.json";
    public const string ConfFolder = "zip_lua/conf/config";
    public const string ScriptFolder = "zip_lua";

    /// <summary>How long a folder created here is left alone before it is used.</summary>
    public const float FolderWait = 1.01f;

    public static Launcher? launcher;

    public static Action? finish_cb;

    public static List<Action_param> action_param_list = new();

    private static LauncherUI? UI => launcher?.launcherUI;

    public static void Check(Action? cb)
    {
        finish_cb = cb;
        check_local_ab();
    }

    public static void check_local_ab()
    {
        // A retry starts the queue afresh; what is unpacked already is not queued again.
        action_param_list.Clear();
        Log.Info("获取在线参数的AB版本号为:" + Launcher_param.GetText("ver"));
        Start(UnZip_ab(() =>
        {
            Log.Info("解压ab完成开始检查conf");
            Start(Check_conf(() =>
            {
                Log.Info("检查conf完成");
                Start(Check_src(() =>
                {
                    Start(UnZip(0, () =>
                    {
                        // Marked only once the queued archives are unpacked: a start killed between the queueing and
                        // the unpacking must queue what is still missing again, not skip it for ever.
                        Preferences.SetString("is_check_conf", "1");
                        Preferences.SetString("is_check_src", "1");
                        if (!LauncherSave.Save(check_local_ab)) return;
                        Log.Info("解压配置完成开始check_big_package");
                        check_big_package();
                    }));
                }));
            }));
        }));
    }

    private static void Start(IEnumerator routine) => launcher!.StartTask(routine);

    /// <summary>An archive counts as unpacked when base name + "_isUnzip" holds the base name.</summary>
    public static bool IsUnpacked(string baseName) => Preferences.GetString(baseName + "_isUnzip", "") == baseName;

    /// <summary>The name of an archive up to its last ".".</summary>
    public static string BaseName(string fileName) => Path.GetFileNameWithoutExtension(fileName);

    /// <summary>The packaged bundle archive into the bundle folder, and every packaged bundle's MD5 as a preference.</summary>
    public static IEnumerator UnZip_ab(Action? cb)
    {
        if (Preferences.GetString("local_ab_isUnzip", "0") == "isUnzip")
        {
            cb?.Invoke();
            yield break;
        }
        UI?.setTip(Language_config.tipTextUnzipAb);
        Directory.CreateDirectory(LauncherTool.dst_ab);

        LauncherHttpReply? archive = null, manifest = null;
        yield return LauncherStage.ReadPackaged(AbArchive, r => archive = r);
        yield return LauncherStage.ReadPackaged(AbManifest, r => manifest = r);
        void Retry() => Start(UnZip_ab(cb));

        if (!manifest!.IsSuccess)
        {
            LauncherStage.Fail(launcher, Format(LauncherMessages.PackagedFileMissing, AbManifest), Retry);
            yield break;
        }
        var map = LauncherJson.ParseObject(manifest.Text.Trim(), out var why);
        if (map == null)
        {
            LauncherStage.Fail(launcher, Format(LauncherMessages.ManifestInvalid, AbManifest) + " (" + why + ")", Retry);
            yield break;
        }
        Dictionary<string, JsonElement> list;
        if (map.Count == 0 || !map.TryGetValue("res_list", out var resList)) list = new();
        else if (resList.ValueKind == JsonValueKind.Object) list = LauncherJson.ToMap(resList);
        else
        {
            LauncherStage.Fail(launcher, Format(LauncherMessages.ManifestInvalid, AbManifest) + " (\"res_list\" is not an object)", Retry);
            yield break;
        }
        if (list.Count == 0)
        {
            Preferences.SetString("local_ab_isUnzip", "isUnzip");
            if (!LauncherSave.Save(Retry)) yield break;
            cb?.Invoke();
            yield break;
        }
        if (!archive!.IsSuccess)
        {
            LauncherStage.Fail(launcher, Format(LauncherMessages.PackagedFileMissing, AbArchive), Retry);
            yield break;
        }

        Log.Info("开始解压ab_zip");
        string? failure = null;
        ZipHandle.UnzipFileAsync(archive.Bytes, LauncherTool.dst_ab + "/",
            () => LauncherStage.Post(launcher, () =>
            {
                if (failure != null)
                {
                    LauncherStage.Fail(launcher, Format(LauncherMessages.UnzipFailed, AbArchive) + " (" + failure + ")", Retry);
                    return;
                }
                foreach (var (name, record) in list) Preferences.SetString(name, Md5Of(record));
                Preferences.SetString("local_ab_isUnzip", "isUnzip");
                // Unpacking again is harmless; the retry does it and saves once more.
                if (!LauncherSave.Save(Retry)) return;
                cb?.Invoke();
            }),
            (done, total) => LauncherStage.Post(launcher, () => UI?.setProgress((float)total, (float)done, 1)),
            reason => failure = reason);
    }

    /// <summary>Queues the packaged configuration archives that are not unpacked yet (on Android through copies).</summary>
    public static IEnumerator Check_conf(Action? cb)
    {
        if (Preferences.GetString("is_check_dst_lua_zip", "0") == "1" && Directory.Exists(LauncherTool.dst_lua_zip))
            Directory.Delete(LauncherTool.dst_lua_zip, recursive: true);
        if (Preferences.GetString("is_check_conf", "0") == "1")
        {
            cb?.Invoke();
            yield break;
        }
        UI?.setTip(Language_config.tipTextUnzipAb);
        void Retry() => Start(Check_conf(cb));
        Log.Info("开始解析res_list" + LauncherTool.PackageUri(ConfManifest));
        LauncherHttpReply? reply = null;
        yield return LauncherStage.ReadPackaged(ConfManifest, r => reply = r);
        if (!reply!.IsSuccess)
        {
            LauncherStage.Fail(launcher, Format(LauncherMessages.PackagedFileMissing, ConfManifest), Retry);
            yield break;
        }
        var manifest = LauncherJson.ParseObject(reply.Text.Trim(), out var why);
        if (manifest == null)
        {
            LauncherStage.Fail(launcher, Format(LauncherMessages.ManifestInvalid, ConfManifest) + " (" + why + ")", Retry);
            yield break;
        }
        foreach (var name in manifest.Keys)
        {
            if (SafePath.IsPlainName(name + ".zip")) continue;
            LauncherStage.Fail(launcher, Format(LauncherMessages.UnsafeName, name), Retry);
            yield break;
        }

        if (App.IsAndroid)
        {
            var folder = LauncherTool.dst_conf_lua_zip;
            if (!Directory.Exists(folder))
            {
                Directory.CreateDirectory(folder);
                yield return Wait.Seconds(FolderWait);
            }
            var count = 0;
            foreach (var name in manifest.Keys)
            {
                count++;
                UI?.setProgress(manifest.Count, count, 1);
                var relative = ConfFolder + "/" + name + ".zip";
                LauncherHttpReply? copy = null;
                yield return LauncherStage.ReadPackaged(relative, r => copy = r);
                if (!copy!.IsSuccess)
                {
                    LauncherStage.Fail(launcher, Format(LauncherMessages.PackagedFileMissing, relative), Retry);
                    yield break;
                }
                WriteReplacing(folder + "/" + name + ".zip", copy.Bytes);
            }
            Log.Info("开始解析conf" + folder);
            foreach (var entry in new DirectoryInfo(folder).GetFiles()) QueueConf(entry, manifest, "添加__conf__", ConfFolder + "/" + entry.Name);
            cb?.Invoke();
            yield break;
        }

        var packaged = Path.Combine(LauncherTool.src, ConfFolder);
        if (Directory.Exists(packaged))
            foreach (var entry in new DirectoryInfo(packaged).GetFiles()) QueueConf(entry, manifest, "添加", null);
        else if (manifest.Count > 0)
        {
            LauncherStage.Fail(launcher, Format(LauncherMessages.PackagedFileMissing, ConfFolder), Retry);
            yield break;
        }
        cb?.Invoke();
    }

    private static void QueueConf(FileInfo entry, Dictionary<string, JsonElement> manifest, string logLine, string? packaged)
    {
        var baseName = BaseName(entry.Name);
        if (!manifest.TryGetValue(baseName, out var record) || IsUnpacked(baseName)) return;
        Log.Info(logLine + entry.FullName);
        var md5 = Md5Of(record);
        action_param_list.Add(new Action_param
        {
            fileSystemInfo = entry,
            packaged = packaged,
            cb_finish = () => LauncherStage.Post(launcher, () =>
            {
                Log.Info(baseName + "_isUnzip__保存已经解压本地key_" + baseName);
                Preferences.SetString(baseName + "_isUnzip", baseName);
                Preferences.SetString(baseName, md5);
                SaveSoon();
            }),
        });
    }

    /// <summary>Queues the packaged script archives of the versions that match the online ones.</summary>
    public static IEnumerator Check_src(Action? cb)
    {
        if (Preferences.GetString("is_check_src", "0") == "1")
        {
            cb?.Invoke();
            yield break;
        }
        UI?.setTip(Language_config.tipTextUnzipAb);
        void Retry() => Start(Check_src(cb));
        var vaqVer = Launcher_param.GetText("vaq_ver");
        var gemeVer = Launcher_param.GetText("geme_ver");
        var fwkVer = LauncherJson.Text(LauncherTool.localParam, "fwk_ver");
        var gameVer = LauncherJson.Text(LauncherTool.localParam, "game_ver");
        if (vaqVer != fwkVer && gemeVer != gameVer)
        {
            Log.Info("都不匹配" + fwkVer + "\n" + gameVer);
            cb?.Invoke();
            yield break;
        }

        if (!App.IsAndroid)
        {
            var packaged = Path.Combine(LauncherTool.src, ScriptFolder);
            if (Directory.Exists(packaged))
            {
                foreach (var entry in new DirectoryInfo(packaged).GetFileSystemInfos())
                {
                    Log.Info(entry.FullName);
                    if (entry is not FileInfo file || !file.FullName.Contains(".zip", StringComparison.Ordinal) || file.FullName.Contains(".zip.meta", StringComparison.Ordinal)) continue;
                    QueueSrc(file, null);
                }
            }
            cb?.Invoke();
            yield break;
        }

        var versions = new List<string>();
        if (vaqVer == fwkVer)
        {
            Log.Info("匹配到" + fwkVer);
            versions.Add(fwkVer);
        }
        if (gemeVer == gameVer)
        {
            Log.Info("匹配到" + gameVer);
            versions.Add(gameVer);
        }
        foreach (var version in versions)
        {
            if (SafePath.IsPlainName(version + ".zip")) continue;
            LauncherStage.Fail(launcher, Format(LauncherMessages.UnsafeName, version), Retry);
            yield break;
        }
        var folder = LauncherTool.dst_src_lua_zip;
        if (!Directory.Exists(folder))
        {
            Directory.CreateDirectory(folder);
            yield return Wait.Seconds(FolderWait);
        }
        var count = 0;
        foreach (var version in versions)
        {
            count++;
            UI?.setProgress(versions.Count, count, 1);
            var relative = ScriptFolder + "/" + version + ".zip";
            LauncherHttpReply? copy = null;
            yield return LauncherStage.ReadPackaged(relative, r => copy = r);
            if (!copy!.IsSuccess)
            {
                LauncherStage.Fail(launcher, Format(LauncherMessages.PackagedFileMissing, relative), Retry);
                yield break;
            }
            WriteReplacing(folder + "/" + version + ".zip", copy.Bytes);
        }
        foreach (var entry in new DirectoryInfo(folder).GetFiles())
        {
            Log.Info(entry.FullName);
            QueueSrc(entry, ScriptFolder + "/" + entry.Name);
        }
        cb?.Invoke();
    }

    private static void QueueSrc(FileInfo entry, string? packaged)
    {
        var baseName = BaseName(entry.Name);
        if (IsUnpacked(baseName)) return;
        Log.Info("添加_src__" + entry.FullName);
        action_param_list.Add(new Action_param
        {
            fileSystemInfo = entry,
            packaged = packaged,
            cb_finish = () => LauncherStage.Post(launcher, () =>
            {
                Log.Info(baseName + "_isUnzip_保存已经解压本地key__" + baseName);
                Preferences.SetString(baseName + "_isUnzip", baseName);
                SaveSoon();
            }),
        });
    }

    // A record of one archive: a failed save leaves it unsaved in memory, and the stage's next checkpoint
    // (LauncherSave) writes it or stops at its dialog.
    private static void SaveSoon()
    {
        if (!Preferences.TrySave(out var error)) Log.Warning("preferences not saved yet: " + error);
    }

    /// <summary>Unpacks queue item <paramref name="count"/> into the script folder and goes on with the next; an
    /// archive that fails to unpack is not recorded and the screen offers to try it again.</summary>
    public static IEnumerator UnZip(int count, Action? cb)
    {
        if (!Directory.Exists(LauncherTool.dst_lua))
        {
            Directory.CreateDirectory(LauncherTool.dst_lua);
            yield return Wait.Seconds(FolderWait);
        }
        if (count < action_param_list.Count)
        {
            var item = action_param_list[count];
            var path = item.fileSystemInfo.FullName;
            Log.Info("开始解压" + path);
            string? failure = null;
            var total = action_param_list.Count;
            ZipHandle.UnzipFileAsync(path, LauncherTool.dst_lua + "/",
                () =>
                {
                    if (failure != null)
                    {
                        var reason = failure;
                        LauncherStage.Post(launcher, () => LauncherStage.Fail(launcher,
                            Format(LauncherMessages.UnzipFailed, item.fileSystemInfo.Name) + " (" + reason + ")", () => Start(RetryUnZip(item, count, cb))));
                        return;
                    }
                    item.cb_finish?.Invoke();
                    var next = count + 1;
                    LauncherStage.Post(launcher, () => Start(UnZip(next, cb)));
                },
                (_, _) => LauncherStage.Post(launcher, () => UI?.setProgress(total, count, 3)),
                reason => failure = reason);
            yield break;
        }
        if (Directory.Exists(LauncherTool.dst_conf_lua_zip)) Directory.Delete(LauncherTool.dst_conf_lua_zip, recursive: true);
        if (Directory.Exists(LauncherTool.dst_src_lua_zip)) Directory.Delete(LauncherTool.dst_src_lua_zip, recursive: true);
        if (cb != null) LauncherStage.Post(launcher, cb);
    }

    /// <summary>A retry of a failed archive: a copy is taken from the package again first, since the failure may be
    /// the copy's.</summary>
    private static IEnumerator RetryUnZip(Action_param item, int count, Action? cb)
    {
        if (item.packaged != null)
        {
            LauncherHttpReply? copy = null;
            yield return LauncherStage.ReadPackaged(item.packaged, r => copy = r);
            if (!copy!.IsSuccess)
            {
                LauncherStage.Fail(launcher, Format(LauncherMessages.PackagedFileMissing, item.packaged), () => Start(RetryUnZip(item, count, cb)));
                yield break;
            }
            var folder = Path.GetDirectoryName(item.fileSystemInfo.FullName)!;
            Directory.CreateDirectory(folder);
            WriteReplacing(item.fileSystemInfo.FullName, copy.Bytes);
        }
        yield return UnZip(count, cb);
    }

    private static string Md5Of(JsonElement record) =>
        record.ValueKind == JsonValueKind.Object && record.TryGetProperty("md5", out var md5) ? LauncherJson.ToText(md5) : "";

    private static void WriteReplacing(string path, byte[] bytes)
    {
        if (File.Exists(path)) File.Delete(path);
        File.WriteAllBytes(path, bytes);
    }

    private static string Format(string template, string arg) => string.Format(CultureInfo.InvariantCulture, template, arg);
}
