using System.Collections;
using System.Globalization;
using System.Text.Json;
using Trellis.Engine;

// The full package: decided on every start after the local unpacking, sized, agreed, downloaded with resume through
// the download queue, unpacked into the bundle folder, and remembered by its version.
public static partial class LauncherLocalRes
{
    public const string PackageArchive = "ab.zip";

    private static LauncherUI? PackageUI => launcher?.launcherUI;

    /// <summary>Whether the full package of the online "big_package_ver" is needed; starts the list request or goes
    /// straight to the unpack step.</summary>
    public static void check_big_package()
    {
        var v = Launcher_param.GetText("big_package_ver");
        if (Preferences.GetString("local_big_pack_ver", "0") == v
            || LauncherObb.obb_state != "no_obb"
            || Param_config.big_package_ver == v)
        {
            StartUnpackPackage();
            return;
        }
        GetPackageSize();
    }

    public static void GetPackageSize()
    {
        var v = Launcher_param.GetText("big_package_ver");
        if (!SafePath.IsPlainName(v))
        {
            var message = string.Format(CultureInfo.InvariantCulture, LauncherMessages.UnsafeName, "big_package_ver=" + v);
            Log.Error(message);
            PackageUI?.showDialog("", message, GetPackageSize, null, Launcher.delaySecond);
            return;
        }
        Log.Info("获取当前版本更新大小");
        LauncherHttp.Send("GET", PackageFolderUrl(v) + "/zip_list.json", null, GetPackageRequest);
    }

    public static void GetPackageRequest(LauncherHttpReply reply)
    {
        if (!reply.HasResponse)
        {
            PackageUI?.showDialog("", Language_config.contentTextNetworkError, GetPackageSize, null, Launcher.delaySecond);
            Log.Info("无网络，是否重试请求整包资源列表");
            return;
        }
        Log.Info("http_finish originalRequest.State = " + reply.State + " response.IsSuccess = " + (reply.IsSuccess ? "True" : "False"));
        if (!reply.IsSuccess)
        {
            PackageUI?.showDialog("", Language_config.contentTextHttpError, GetPackageSize, null, Launcher.delaySecond);
            Log.Info("http 请求出错，请重试");
            return;
        }
        ContentSignature.Check(PackageFolderUrl(Launcher_param.GetText("big_package_ver")) + "/zip_list.json", reply.Bytes, PackageUI, GetPackageSize, () => OnPackageList(reply));
    }

    private static void OnPackageList(LauncherHttpReply reply)
    {
        Launcher_param.res_packagelist = reply.Text;
        package_sha256 = null;
        long size = 0;
        try
        {
            using var doc = JsonDocument.Parse(reply.Text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new InvalidDataException("zip_list.json is not a JSON object");
            foreach (var member in doc.RootElement.EnumerateObject())
            {
                if (member.Name == "sha256" && member.Value.ValueKind == JsonValueKind.String) package_sha256 = member.Value.GetString();
                if (member.Name != "size") continue;
                size += member.Value.ValueKind == JsonValueKind.Number && member.Value.TryGetInt32(out var n) && n >= 0
                    ? n : throw new InvalidDataException("\"size\" of zip_list.json is not a non-negative 32-bit integer");
            }
        }
        catch (Exception e) when (e is JsonException or InvalidDataException)
        {
            Log.Error(e.Message);
            PackageUI?.showDialog("", string.Format(CultureInfo.InvariantCulture, PatchMessages.PackageListInvalid, e.Message), GetPackageSize, null, Launcher.delaySecond);
            return;
        }
        Log.Info("整包大小:" + LauncherTool.number_format(size));
        var temp = LauncherTool.dst_package + "/" + PackageArchive + ".temp";
        if (File.Exists(temp) && size > 0 && new FileInfo(temp).Length >= size)
        {
            // Not a partial download (a run killed between the last byte and the rename, or another package):
            // nothing would be left to fetch, so the archive would never be completed. Start it afresh.
            Log.Warning("discarded " + temp + ": it is not shorter than the listed package");
            Fwk.Util.DownloadTask.TryDelete(temp);
        }
        if (File.Exists(temp)) size -= (int)new FileInfo(temp).Length;
        var url = PackageFolderUrl(Launcher_param.GetText("big_package_ver")) + "/" + PackageArchive;
        Log.Info(LauncherTool.dst_package + "/" + PackageArchive);
        if (!File.Exists(LauncherTool.dst_package + "/" + PackageArchive))
        {
            LauncherDownLoad.AddDownLoadItem(new LauncherDownLoad.dowmParam { url = url, name = PackageArchive, dir = LauncherTool.dst_package, size = size });
        }
        down_pack();
    }

    /// <summary>Asks for consent and starts the download, or goes to the unpack step when nothing is left.</summary>
    public static void down_pack()
    {
        var s = LauncherDownLoad.GetDownLoadSize();
        if (s < 1)
        {
            VerifiedUnpack();
            return;
        }
        // The archive is downloaded, then unpacked beside it: its size counts twice.
        if (!DiskSpace.Enough(() => 2 * s, PackageUI, down_pack)) return;
        var content = string.Format(CultureInfo.InvariantCulture, Language_config.contentTextUpdatePackageEX, LauncherTool.number_format(s));
        PackageUI?.showDialog("", content, () => LauncherDownLoad.execute_down_ex_list(0, VerifiedUnpack), LauncherTool.QuitApp, 0);
    }

    // The "sha256" of the signed list: the archive itself is too large to carry a signature of its own.
    private static string? package_sha256;

    // With signing on, the archive is unpacked only when it is the one the signed list names; otherwise it is
    // deleted and the retry lists and fetches it again.
    private static void VerifiedUnpack()
    {
        var path = LauncherTool.dst_package + "/" + PackageArchive;
        if (ContentSignature.Required && File.Exists(path))
        {
            var why = package_sha256 == null ? "zip_list.json names no sha256"
                : !string.Equals(Fwk.Util.FileDigest.Sha256Hex(path), package_sha256, StringComparison.OrdinalIgnoreCase) ? "ab.zip differs from the sha256 of zip_list.json"
                : null;
            if (why != null)
            {
                Fwk.Util.DownloadTask.TryDelete(path);
                ContentSignature.Refuse(PackageArchive, why, path, PackageUI, RetryPackage);
                return;
            }
        }
        StartUnpackPackage();
    }

    private static void StartUnpackPackage() => launcher?.StartTask(UnpackPackage());

    /// <summary>Unpacks every complete archive of the download folder into the bundle folder; their completions
    /// join into one finish.</summary>
    public static IEnumerator UnpackPackage()
    {
        var ui = PackageUI;
        ui?.setTip(Language_config.tipTextUnzipAb);
        Directory.CreateDirectory(LauncherTool.dst_ab);
        Directory.CreateDirectory(LauncherTool.dst_package);
        // A partial ".temp" (a download no longer running) or a folder is never extracted; the folder goes away
        // with the rest of the download folder after the finish.
        var files = new DirectoryInfo(LauncherTool.dst_package).GetFileSystemInfos()
            .Where(f => f is FileInfo && !f.Name.EndsWith(".temp", StringComparison.Ordinal))
            .OrderBy(f => f.Name, StringComparer.Ordinal)
            .Select(f => f.FullName)
            .ToList();
        var n = files.Count;
        var join = new PackageJoin(n);
        var main = launcher?.mainThread;
        var output = LauncherTool.dst_ab + "/";
        if (App.Platform == RuntimePlatform.IOS)
        {
            ui?.setTip(Language_config.tipTextCopy);
            var done = 0;
            foreach (var file in files)
            {
                var error = PatchUnzip.ExtractHere(file, output);
                join.Completed(file, error);
                ui?.setProgress(n, ++done, 1);
                yield return Wait.Seconds(0.01f);
            }
        }
        else
        {
            var android = App.Platform == RuntimePlatform.Android;
            if (!android) ui?.setTip(Language_config.tipTextCopy);
            foreach (var file in files)
            {
                if (!android)
                {
                    ui?.setProgress(n, 0, 1);
                    yield return Wait.Seconds(0.01f);
                }
                var path = file;
                PatchUnzip.Extract(path, output,
                    error =>
                    {
                        Log.Info(android ? "111111111111###########################" : "###########################");
                        PostMain(main, () => join.Completed(path, error));
                    },
                    (d, total) => PostMain(main, () => PackageUI?.setProgress((float)total, (float)d, 1)));
                if (android)
                {
                    ui?.setProgress(n, 0, 1);
                    yield return Wait.Seconds(0.01f);
                }
            }
        }
        if (n == 0) finish_cb?.Invoke();
        yield return Wait.Seconds(0.01f);
    }

    /// <summary>Records the installed version, cleans up the download folder and continues the launcher.</summary>
    public static void UnpackPackageFinish()
    {
        Preferences.SetString("local_big_pack_ver", Launcher_param.GetText("big_package_ver"));
        if (!LauncherSave.Save(UnpackPackageFinish)) return;
        Log.Info("delete_pack_pre");
        PackageCleanup.Run();
        finish_cb?.Invoke();
    }

    public static IEnumerator delete_pack()
    {
        yield return Wait.Seconds(0.5f);
        Log.Info("delete_pack");
        if (Directory.Exists(LauncherTool.dst_package)) Directory.Delete(LauncherTool.dst_package, recursive: true);
    }

    private static string PackageFolderUrl(string v) =>
        Launcher_param.GetText("oss_path") + "/package/" + LauncherTool.getOSSPlatformString() + "/" + v;

    private static void PostMain(SynchronizationContext? main, Action action)
    {
        if (main != null) main.Post(_ => action(), null);
        else action();
    }

    /// <summary>Joins the completions of the archives of one unpack step (on the main thread): the finish runs once,
    /// after the last one, and only when every archive unpacked. A failed archive is deleted and the screen offers a
    /// retry that fetches the package again.</summary>
    private sealed class PackageJoin(int pending)
    {
        private bool failed;

        public void Completed(string archive, string? error)
        {
            if (error != null && !failed)
            {
                failed = true;
                Log.Error("unzip failed: " + archive + ": " + error);
                Fwk.Util.DownloadTask.TryDelete(archive);
                Preferences.DeleteKey("local_big_pack_ver");
                SaveSoon();
                PackageUI?.showDialog("", string.Format(CultureInfo.InvariantCulture, LauncherMessages.UnzipFailed, Path.GetFileName(archive)), RetryPackage, null, Launcher.delaySecond);
            }
            if (--pending == 0 && !failed) UnpackPackageFinish();
        }
    }

    // The queue still holds the records of the failed attempt; the retry lists the package afresh.
    private static void RetryPackage()
    {
        LauncherDownLoad.down_ex_list.Clear();
        GetPackageSize();
    }
}
