using System.Collections;
using System.Globalization;
using System.Text.Json;
using Trellis.Engine;

/// <summary>The patch stage: bundles whose recorded MD5 differs from the online manifest, configuration archives
/// and script packages that are not current, one size prompt, one download with one bar, then the script archives
/// unpacked into the script folder.</summary>
public static class LauncherPatch
{
    public static Launcher? launcher;

    /// <summary>The launcher's continuation; called once, when the whole stage is done.</summary>
    public static Action? finish_cb;

    /// <summary>Files to download: bundles first, then configuration archives, then script packages.</summary>
    public static List<LauncherDownLoad.dowmParam> patch_list = new();

    public static long patch_size;

    /// <summary>Bytes received so far during the patch download.</summary>
    public static float patch_size_t;

    public static string speedinfo = "";

    // The file being fetched, its listed size and how many of its bytes patch_size_t holds: a retry or a restart
    // reports bytes again that an earlier attempt already counted.
    private static int counted_index = -1;
    private static float counted_bytes;
    private static float counted_limit;

    /// <summary>UTC ticks of the last composition of <see cref="speedinfo"/>.</summary>
    public static long last_info_time;

    public static List<FileSystemInfo>? all_zip_fileinfo;

    // What each listed file must be, by its local path (digest and size; null where the list gives none): a
    // download that differs is deleted and offered again, never recorded.
    private static readonly Dictionary<string, (string? Md5, long? Size)> expected = new(StringComparer.Ordinal);

    // The archives this update unpacks, in order, and what records each one as current once it is unpacked: an
    // archive that is only downloaded must not count as installed, and one left from another update is not ours.
    private static readonly List<string> unpack_names = new();
    private static readonly Dictionary<string, Action> after_unpack = new(StringComparer.Ordinal);

    private static LauncherUI? UI => launcher?.launcherUI;

    private static string Text(string key) => Launcher_param.GetText(key);

    public static void Check(Action? cb)
    {
        finish_cb = cb;
        signed.Clear();
        if (Repair.Active) Repair.ForgetScripts([Text("vaq_ver"), Text("geme_ver")]);
        if (KeptVersion.Refused)
        {
            Log.Warning("update " + KeptVersion.OnlineUpdate() + " was rolled back; it is not applied again until the server offers another");
            cb?.Invoke();
            return;
        }
        request_ab_md5_file();
    }

    /// <summary>The asset check: fetch the bundle manifest of the online "ver" unless it is the version last
    /// entered.</summary>
    public static void request_ab_md5_file()
    {
        var ver = Text("ver");
        var oss = Text("oss_path");
        if (!Repair.Active && Preferences.GetString("local_ver", "") == ver)
        {
            check_lua();
            return;
        }
        if (!SafePath.IsPlainName(ver))
        {
            Refuse("ver=" + ver, request_ab_md5_file);
            return;
        }
        Log.Info("开始校验MD5！");
        var url = VerFolder(oss, ver) + "/res_list.json";
        Log.Info("请求res_list URL：" + url);
        LauncherHttp.Send("GET", url, null, on_request_ab_md5_file);
        UI?.setTip(Language_config.tipTextMd5File);
    }

    public static void on_request_ab_md5_file(LauncherHttpReply reply)
    {
        UI?.setTip(Language_config.tipTextNull);
        if (!reply.HasResponse)
        {
            Log.Info("无网络，是否重试请求校验MD5");
            UI?.showDialog("", Language_config.contentTextNetworkError, request_ab_md5_file, null, Launcher.delaySecond);
            return;
        }
        Log.Info("http_finish originalRequest.State = " + reply.State + " response.IsSuccess = " + (reply.IsSuccess ? "True" : "False"));
        if (!reply.IsSuccess)
        {
            Log.Info("http 请求出错，请重试");
            UI?.showDialog("", Language_config.contentTextHttpError, request_ab_md5_file, null, Launcher.delaySecond);
            return;
        }
        ContentSignature.Check(VerFolder(Text("oss_path"), Text("ver")) + "/res_list.json", reply.Bytes, UI, request_ab_md5_file, () => OnBundleManifest(reply.Text));
    }

    private static void OnBundleManifest(string text)
    {
        Launcher_param.res_list = text;
        try
        {
            if (Repair.Active) Repair.ForgetBrokenBundles(text);
        }
        catch (Exception e) when (e is InvalidDataException or JsonException or ArgumentException)
        {
            // The check below reports the manifest's fault.
            Log.Warning("repair: " + e.Message);
        }
        Cleanup.Applied(text);
        UI?.setTip(Language_config.tipTextCheckMd5);
        var prefix = VerFolder(Text("oss_path"), Text("ver")) + "/ab/";
        try
        {
            var listed = Fwk.Util.ResourceManifest.ParseBundleManifest(Launcher_param.res_list).ToDictionary(e => e.Key, StringComparer.Ordinal);
            Md5Handle.CheckDiffFile(prefix, LauncherTool.dst_ab, list =>
            {
                Log.Info("md5 finish");
                foreach (var record in list)
                {
                    if (listed.TryGetValue(record.name, out var entry)) expected[record.dir + "/" + record.name] = (entry.Md5, entry.Size);
                }
                patch_list.AddRange(list);
                check_lua();
            }, (current, total) => UI?.setProgress((float)total, (float)current, 1));
        }
        catch (Exception e) when (e is InvalidDataException or JsonException or ArgumentException or KeyNotFoundException or FormatException)
        {
            // A manifest that does not parse, or a key that would leave the bundle folder: nothing is listed.
            Log.Error(e.Message);
            UI?.showDialog("", string.Format(CultureInfo.InvariantCulture, LauncherMessages.ManifestInvalid, e.Message), request_ab_md5_file, null, Launcher.delaySecond);
        }
    }

    /// <summary>The patch download from record <paramref name="down_index"/> on.</summary>
    public static void download_patch(int down_index)
    {
        UI?.setTip(Language_config.tipTextUpdateAb);
        if (down_index >= patch_list.Count)
        {
            UI?.setProgressEX(1, "");
            launcher?.StartTask(Check_zip_lua());
            return;
        }
        if (down_index == 0 && !MarkPatchStarted()) return;
        if (down_index == 0) LauncherDownLoad.FetchAhead(patch_list, 0);
        var record = patch_list[down_index];
        CountFile(down_index, record.size);
        Log.Info("需要下载的ab：" + record.url);
        // Bundle keys may nest ("ui/main"); the download only makes its own folder, not the key's.
        var folder = Path.GetDirectoryName(record.dir + "/" + record.name);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        LauncherDownLoad.download(() => OnPatchFile(down_index, record), record.url, record.name, record.dir, OnPatchProgress);
    }

    private static void OnPatchFile(int index, LauncherDownLoad.dowmParam record)
    {
        var path = record.dir + "/" + record.name;
        if (ContentSignature.Required && IsScriptPackage(record) && signed.Add(path))
        {
            // No list names a script package's digest: the archive carries its own signature. A refused one is
            // deleted and fetched again by the dialog's retry.
            byte[] bytes;
            try { bytes = File.ReadAllBytes(path); }
            catch (IOException) { bytes = []; }
            ContentSignature.Check(record.url, bytes, UI, () =>
            {
                signed.Remove(path);
                TryDelete(path);
                download_patch(index);
            }, () => OnPatchFile(index, record));
            return;
        }
        if (expected.TryGetValue(path, out var want) && Md5Handle.Mismatch(path, want.Md5, want.Size) is { } why)
        {
            // Not the file the list names (a server without "content-md5", a cut body): drop it unrecorded and offer
            // the same download again. It replaced the installed file, so that file's record goes too: a later
            // manifest naming the old digest must fetch it, not trust a file that is gone.
            Log.Error(why);
            TryDelete(path);
            if (record.dir == LauncherTool.dst_ab && Preferences.HasKey(record.name))
            {
                Preferences.DeleteKey(record.name);
                Preferences.SaveSoon();
            }
            UpdateReport.Failure("verify");
            UI?.showDialog("", Language_config.down_err + "\n" + record.name + "\n 是否重试", () =>
            {
                UpdateReport.Retry();
                download_patch(index);
            }, null, Launcher.delaySecond);
            return;
        }
        if (IsArchive(record)) after_unpack[record.name] = record.cb_finish ?? (() => { });
        else
        {
            try { record.cb_finish?.Invoke(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                var message = string.Format(CultureInfo.InvariantCulture, LauncherMessages.SaveFailed, e.Message);
                Log.Error(message);
                UI?.showDialog("", message, () => OnPatchFile(index, record), null, Launcher.delaySecond);
                return;
            }
        }
        download_patch(index + 1);
    }

    private static bool IsArchive(LauncherDownLoad.dowmParam record) => record.dir == LauncherTool.dst_lua_zip;

    private static bool IsScriptPackage(LauncherDownLoad.dowmParam record) => IsArchive(record) && record.url.Contains("/pkg/", StringComparison.Ordinal);

    // Script packages whose signature check has started in this run.
    private static readonly HashSet<string> signed = new(StringComparer.Ordinal);

    // Before the first byte: the bundle set stops counting as whole for "local_ver" (an interruption followed by
    // a server rollback to that version must still check the bundles), and the download folder is marked as not
    // unpacked so the next start keeps what this run fetched.
    private static bool MarkPatchStarted()
    {
        try
        {
            KeptVersion.Keep(patch_list);
            KeptVersion.Applying(KeptVersion.OnlineUpdate());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Keeping is a safeguard: without room for it the update still goes on, as it would without the option.
            Log.Warning("last good version not kept: " + e.Message);
        }
        if (patch_list.Any(r => !IsArchive(r))) Preferences.DeleteKey("local_ver");
        if (patch_list.Any(IsArchive)) Preferences.SetString("is_check_dst_lua_zip", "0");
        return LauncherSave.Save(() => download_patch(0));
    }

    /// <summary>Starts counting the file at <paramref name="index"/> unless it is the one being counted.</summary>
    internal static void CountFile(int index, long size)
    {
        if (index != counted_index) (counted_index, counted_bytes, counted_limit) = (index, 0, size);
    }

    internal static void OnPatchProgress(float fraction, float received, float total, float speed, float delta)
    {
        // Counted by position in the file, up to its listed size, so every byte counts once however often the file
        // is fetched and the bar neither runs backwards nor passes full.
        var position = Math.Min(received, counted_limit);
        if (position > counted_bytes)
        {
            patch_size_t += position - counted_bytes;
            counted_bytes = position;
        }
        var now = DateTime.UtcNow.Ticks;
        if (now - last_info_time > 10_000_000)
        {
            last_info_time = now;
            speedinfo = LauncherDownLoad.ComposeSpeedInfo(patch_size, (long)speed, patch_size - patch_size_t, speed);
        }
        UI?.setProgressEX(BarFraction(patch_size_t, patch_size), speedinfo);
    }

    /// <summary>The bar of the whole patch; a patch whose listed sizes sum to 0 shows a full bar.</summary>
    internal static float BarFraction(float received, long total) => total > 0 ? received / total : 1f;

    /// <summary>The code check: configuration archives whose recorded MD5 differs from the manifest of the online
    /// "config_ver", then the two script packages; then the size prompt or the unpack step.</summary>
    public static void check_lua()
    {
        var c = Text("config_ver");
        var oss = Text("oss_path");
        foreach (var key in new[] { "config_ver", "vaq_ver", "geme_ver" })
        {
            if (SafePath.IsPlainName(Text(key))) continue;
            Refuse(key + "=" + Text(key), check_lua);
            return;
        }
        foreach (var (n, verKey, sizeKey) in Packages)
        {
            // A package to fetch is checked against its listed size, so that size must be a byte count.
            var v = Text(verKey);
            if (Preferences.GetString(n, "") == v || Preferences.GetString(v + "_isUnzip", "") == v || IsSize(Text(sizeKey))) continue;
            var message = string.Format(CultureInfo.InvariantCulture, LauncherMessages.OnlineRecordInvalid, sizeKey + "='" + Text(sizeKey) + "' is not a byte count");
            Log.Error(message);
            UI?.showDialog("", message, check_lua, null, Launcher.delaySecond);
            return;
        }
        var url = oss + "/hotzip/" + c + "/res_list.json";
        LauncherDownLoad.requestHttp(url, reply => ContentSignature.Check(url, reply.Bytes, UI, check_lua, () => on_config_list(reply.Text, oss, c)));
    }

    private static void on_config_list(string text, string oss, string c)
    {
        var records = new List<(LauncherDownLoad.dowmParam Record, string Md5)>();
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new InvalidDataException("the configuration manifest is not a JSON object");
            foreach (var member in doc.RootElement.EnumerateObject())
            {
                var k = member.Name;
                var md5 = member.Value.ValueKind == JsonValueKind.Object && member.Value.TryGetProperty("md5", out var m)
                    ? LauncherJson.ToText(m) : throw new InvalidDataException($"configuration \"{k}\" has no \"md5\"");
                var size = member.Value.TryGetProperty("size", out var s) && LauncherJson.ToInt64(s) is { } n && n >= 0
                    ? n : throw new InvalidDataException($"configuration \"{k}\" has no non-negative integer \"size\"");
                if (!Repair.Active && Preferences.GetString(k, "") == md5) continue;
                if (!SafePath.IsPlainName(k)) throw new ArgumentException(string.Format(CultureInfo.InvariantCulture, LauncherMessages.UnsafeName, k));
                Log.Info("需要下载配置表包" + k);
                var key = k;
                records.Add((new LauncherDownLoad.dowmParam
                {
                    url = oss + "/hotzip/" + c + "/config/" + k + ".zip",
                    name = k + ".zip",
                    dir = LauncherTool.dst_lua_zip,
                    size = size,
                    // Saved with the unpack step's next save.
                    cb_finish = () => Preferences.SetString(key, md5),
                }, md5));
            }
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or ArgumentException)
        {
            Log.Error(e.Message);
            UI?.showDialog("", string.Format(CultureInfo.InvariantCulture, LauncherMessages.ManifestInvalid, e.Message), check_lua, null, Launcher.delaySecond);
            return;
        }
        foreach (var (record, md5) in records)
        {
            patch_list.Add(record);
            expected[record.dir + "/" + record.name] = (md5, record.size);
            unpack_names.Add(record.name);
        }
        check_lua_update(null);
        if (patch_list.Count == 0)
        {
            if (finish_cb != null) launcher?.StartTask(Check_zip_lua());
            return;
        }
        try
        {
            patch_size = Fwk.Util.ResourceManifest.TotalSize(patch_list.Select(p => p.size), "the update");
        }
        catch (InvalidDataException e)
        {
            Log.Error(e.Message);
            UI?.showDialog("", string.Format(CultureInfo.InvariantCulture, LauncherMessages.ManifestInvalid, e.Message), RestartCheck, null, Launcher.delaySecond);
            return;
        }
        SizePrompt();
    }

    // The size prompt, once the update fits on the disk.
    private static void SizePrompt()
    {
        if (!DiskSpace.Enough(() => DiskSpace.Needed(patch_list, IsArchive) + KeptVersion.SpaceNeeded(patch_list), UI, SizePrompt)) return;
        UI?.showDialog("", Language_config.contentTextUpdatePackage + LauncherTool.number_format(patch_size) + "," + Language_config.contentTextUpdatePackageMB,
            () => download_patch(0), LauncherTool.QuitApp, 0);
    }

    private static readonly (string Name, string VerKey, string SizeKey)[] Packages =
    [
        ("fwk", "vaq_ver", "vaq_size"),
        ("game", "geme_ver", "geme_size"),
    ];

    /// <summary>The script package check: "fwk" and "game" unless current or unpacked from the package.</summary>
    public static void check_lua_update(Action? cb)
    {
        var oss = Text("oss_path");
        foreach (var (n, verKey, sizeKey) in Packages)
        {
            var v = Text(verKey);
            var s = Text(sizeKey);
            if (Preferences.GetString(n, "") == v) continue;
            if (Preferences.GetString(v + "_isUnzip", "") == v)
            {
                Log.Info("已经解压本地" + n + "代码包哦，所以直接跳过下载了");
                continue;
            }
            if (!SafePath.IsPlainName(v))
            {
                // check_lua refuses such a record before it gets here.
                Log.Error(string.Format(CultureInfo.InvariantCulture, LauncherMessages.UnsafeName, verKey + "=" + v));
                continue;
            }
            var z = v + ".zip";
            Log.Info("需要下载？" + v);
            Log.Info(LauncherTool.dst_lua_zip + "/" + z);
            var name = n;
            var version = v;
            var size = IsSize(s) ? long.Parse(s, NumberStyles.None, CultureInfo.InvariantCulture) : 0;
            var path = LauncherTool.dst_lua_zip + "/" + z;
            if (!unpack_names.Contains(z)) unpack_names.Add(z);
            // With signing on a leftover is fetched again: its signature was never checked.
            if (File.Exists(path) && !ContentSignature.Required && Md5Handle.Mismatch(path, null, size) == null)
            {
                // Fetched by an earlier run and not unpacked yet: the unpack step takes it, then records it.
                after_unpack[z] = () => Preferences.SetString(name, version);
                continue;
            }
            TryDelete(path);
            expected[path] = (null, size);
            patch_list.Add(new LauncherDownLoad.dowmParam
            {
                url = oss + "/pkg/" + z,
                name = z,
                dir = LauncherTool.dst_lua_zip,
                size = size,
                cb_finish = () => Preferences.SetString(name, version),
            });
        }
        cb?.Invoke();
    }

    /// <summary>The unpack step: every archive of the download folder into the script folder.</summary>
    public static IEnumerator Check_zip_lua()
    {
        UI?.setTip(Language_config.tipTextUnzipAb);
        Log.Info("开始检查下载下来的代码包");
        if (!Directory.Exists(LauncherTool.dst_lua_zip))
        {
            finish_cb?.Invoke();
            yield break;
        }
        if (!Directory.Exists(LauncherTool.dst_lua))
        {
            Directory.CreateDirectory(LauncherTool.dst_lua);
            yield return Wait.Seconds(1.01f);
        }
        // Only the archives this update listed, in the order it listed them (configuration, framework, game): one
        // left by another update would overwrite newer scripts, and a partial ".temp" is no archive.
        foreach (var entry in new DirectoryInfo(LauncherTool.dst_lua_zip).GetFileSystemInfos())
        {
            if (!unpack_names.Contains(entry.Name)) Log.Warning("skipped (not part of this update): " + entry.FullName);
        }
        all_zip_fileinfo = unpack_names
            .Select(n => new FileInfo(Path.Combine(LauncherTool.dst_lua_zip, n)))
            .Where(f => f.Exists)
            .ToList<FileSystemInfo>();
        launcher?.StartTask(UnZip_lua(0, () => finish_cb?.Invoke()));
    }

    private static bool IsSize(string text) => long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out _);

    public static IEnumerator UnZip_lua(int count, Action? cb)
    {
        var list = all_zip_fileinfo ?? [];
        var m = list.Count;
        if (count < m)
        {
            if (Preferences.GetString("is_check_dst_lua_zip", "0") == "1")
            {
                Preferences.SetString("is_check_dst_lua_zip", "0");
                if (!LauncherSave.Save(() => launcher?.StartTask(UnZip_lua(count, cb)))) yield break;
            }
            var entry = list[count];
            Log.Info("开始解压" + entry.FullName);
            var main = launcher?.mainThread;
            PatchUnzip.Extract(entry.FullName, LauncherTool.dst_lua + "/",
                error => Post(main, () =>
                {
                    if (error != null)
                    {
                        OnUnzipFailed(entry, error);
                        return;
                    }
                    if (after_unpack.Remove(entry.Name, out var record)) record();
                    launcher?.StartTask(UnZip_lua(count + 1, cb));
                }),
                (_, _) => Post(main, () => UI?.setProgress(m, count, 3)));
            yield break;
        }
        Preferences.SetString("is_check_dst_lua_zip", "1");
        if (!LauncherSave.Save(() => launcher?.StartTask(UnZip_lua(count, cb)))) yield break;
        Post(launcher?.mainThread, () => cb?.Invoke());
    }

    // The archive did not unpack: it is not counted, it is deleted, and whatever marks it as current is cleared so
    // that the retry fetches it again.
    private static void OnUnzipFailed(FileSystemInfo entry, string error)
    {
        Log.Error("unzip failed: " + entry.FullName + ": " + error);
        TryDelete(entry.FullName);
        var baseName = Path.GetFileNameWithoutExtension(entry.Name);
        foreach (var (n, _, _) in Packages)
        {
            if (Preferences.GetString(n, "") == baseName) Preferences.DeleteKey(n);
        }
        if (Preferences.GetString(baseName + "_isUnzip", "") == baseName) Preferences.DeleteKey(baseName + "_isUnzip");
        Preferences.DeleteKey(baseName);
        // The dialog below follows either way; an unsaved deletion is written by the retry's next save.
        if (!Preferences.TrySave(out var saveError)) Log.Warning("preferences not saved yet: " + saveError);
        UI?.showDialog("", string.Format(CultureInfo.InvariantCulture, LauncherMessages.UnzipFailed, entry.Name), RetryCode, null, Launcher.delaySecond);
    }

    // Bundles were verified and recorded one by one; only the code check runs again.
    private static void RetryCode()
    {
        patch_list.Clear();
        patch_size_t = 0;
        counted_index = -1;
        ClearLists();
        check_lua();
    }

    // The whole check again, from the bundle manifest.
    private static void RestartCheck()
    {
        patch_list.Clear();
        patch_size_t = 0;
        counted_index = -1;
        ClearLists();
        request_ab_md5_file();
    }

    private static void ClearLists()
    {
        signed.Clear();
        expected.Clear();
        unpack_names.Clear();
        after_unpack.Clear();
    }

    private static void Refuse(string what, Action retry)
    {
        var message = string.Format(CultureInfo.InvariantCulture, LauncherMessages.UnsafeName, what);
        Log.Error(message);
        UI?.showDialog("", message, retry, null, Launcher.delaySecond);
    }

    private static string VerFolder(string oss, string ver) => oss + "/ver/" + LauncherTool.getOSSPlatformString() + "/ver_" + ver;

    private static void Post(SynchronizationContext? main, Action action)
    {
        if (main != null) main.Post(_ => action(), null);
        else action();
    }

    private static void TryDelete(string path)
    {
        if (File.Exists(path)) Fwk.Util.DownloadTask.TryDelete(path);
    }
}
