using System.Globalization;
using Trellis.Engine;
using Fwk.Util;

/// <summary>The launcher's downloads: one file with its progress, speed line and retry dialog; a queue of records
/// fetched one after another; small GET requests retried through dialogs.</summary>
public static class LauncherDownLoad
{
    /// <summary>One queued download.</summary>
    public sealed record dowmParam
    {
        public string url = "";
        public string name = "";
        public string dir = "";
        public long size;
        public Action? cb_finish;

        public dowmParam() { }

        public dowmParam(string url, string name, string dir, long size, Action? cb_finish = null)
        {
            this.url = url;
            this.name = name;
            this.dir = dir;
            this.size = size;
            this.cb_finish = cb_finish;
        }
    }

    public static Launcher? launcher;

    /// <summary>The transfer started by <see cref="download"/> that has not reported yet.</summary>
    public static DownloadTask? downLoader;

    /// <summary>The last composed size, speed and remaining-time line.</summary>
    public static string speedinfo = "";

    /// <summary>When <see cref="speedinfo"/> was last composed, in UTC ticks; shared by all downloads.</summary>
    public static long last_info_time;

    public static List<dowmParam> down_ex_list = new();

    public static void AddDownLoadItem(dowmParam p) => down_ex_list.Add(p);

    public static long GetDownLoadSize()
    {
        long sum = 0;
        foreach (var p in down_ex_list) sum += p.size;
        return sum;
    }

    private static LauncherUI? UI => launcher?.launcherUI;

    /// <summary>Fetches the records from <paramref name="down_index"/> to the end, one at a time, then calls
    /// <paramref name="finish_cb"/>.</summary>
    public static void execute_down_ex_list(int down_index, Action? finish_cb)
    {
        UI?.setTip(Language_config.tipTextUpdateAb);
        if (down_index == 0) FetchAhead(down_ex_list, 0);
        if (down_index >= down_ex_list.Count)
        {
            UI?.setProgressEX(1, "");
            finish_cb?.Invoke();
            return;
        }
        var p = down_ex_list[down_index];
        Log.Info("需要下载的ab：" + p.url);
        download(() =>
        {
            var i = down_index + 1;
            UI?.setProgress(down_ex_list.Count, i, 1);
            p.cb_finish?.Invoke();
            execute_down_ex_list(i, finish_cb);
        }, p.url, p.name, p.dir, null);
    }

    /// <summary>Fetches <paramref name="url"/> into <paramref name="dir"/>/<paramref name="name"/> and calls
    /// <paramref name="cb"/> once the file is complete; a failure asks the player to retry.</summary>
    public static void download(Action? cb, string url, string name, string dir, Action<float, float, float, float, float>? cb_pro)
    {
        Log.Info("[下载中] " + url);
        Log.Info("[地址] " + dir);
        if (!SafePath.IsInside(dir, dir + "/" + name))
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, LauncherMessages.UnsafeName, name));
            UI?.showDialog("", string.Format(CultureInfo.InvariantCulture, LauncherMessages.UnsafeName, name), () => download(cb, url, name, dir, cb_pro), null, Launcher.delaySecond);
            return;
        }
        var task = Downloader.AsyncLoadFileEx(url, dir, name,
            (fraction, c, a, t, dc) => OnProgress(cb_pro, fraction, c, a, t, dc),
            code =>
            {
                downLoader = null;
                UpdateReport.Failure(code);
                // A full disk is not a network fault: the player is told to make room before retrying.
                var full = Downloader.Failing?.DiskFull == true ? "\n" + DownloadMessages.DiskFullDialog : "";
                UI?.showDialog("", Language_config.down_err + "\n" + name + full + "\n 是否重试", () =>
                {
                    UpdateReport.Retry();
                    download(cb, url, name, dir, cb_pro);
                }, null, Launcher.delaySecond);
                Log.Info(code);
            },
            (status, path) =>
            {
                downLoader = null;
                Log.Info("download success:" + path);
                UpdateReport.Downloaded(path);
                cb?.Invoke();
            });
        // A refusal, or a transfer fetched ahead that had already ended, has reported through its handlers (which may
        // have started the next download); only a running transfer is watched.
        if (task is { Reported: false }) downLoader = task;
    }

    /// <summary>How many files of a queue are fetched at once ("trellis" section of the package configuration;
    /// 1 when it does not say).</summary>
    public static int parallel_downloads = 1;

    /// <summary>Starts the transfers of <paramref name="records"/> from <paramref name="from"/> on ahead of the walk
    /// through them, which then claims each in turn: the next file starts as soon as one has ended, not a frame later.</summary>
    public static void FetchAhead(IReadOnlyList<dowmParam> records, int from) => DownloadAhead.Start(records, from, parallel_downloads);

    internal static void OnProgress(Action<float, float, float, float, float>? cb_pro, float fraction, float c, float a, float t, float dc)
    {
        if (cb_pro != null)
        {
            cb_pro(fraction, c, a, t, dc);
            return;
        }
        var now = Launcher.utcTicks();
        if (now - last_info_time > 10_000_000)
        {
            last_info_time = now;
            speedinfo = ComposeSpeedInfo((long)a, (long)t, a - c, t);
        }
        UI?.setProgressEX(fraction, speedinfo);
        UI?.setProgress(1f, fraction, 3);
    }

    /// <summary>The size, speed and remaining-time line. With a speed of 0 nothing can be estimated, so the time left
    /// shows as 0 min 0 s instead of dividing by zero.</summary>
    public static string ComposeSpeedInfo(long total, long speed, float left, float speedPerSecond)
    {
        var remaining = speedPerSecond > 0 ? left / speedPerSecond : 0f;
        return string.Format(CultureInfo.InvariantCulture, Language_config.speedinfo,
            LauncherTool.number_format(total), LauncherTool.number_format(speed) + "/s",
            Truncate(remaining / 60), Truncate(remaining % 60));
    }

    private static int Truncate(float value) =>
        float.IsNaN(value) ? 0 : value >= int.MaxValue ? int.MaxValue : value <= int.MinValue ? int.MinValue : (int)value;

    /// <summary>GETs <paramref name="uriPath"/> and hands a successful reply to <paramref name="cb"/>; otherwise asks
    /// the player to retry.</summary>
    public static void requestHttp(string uriPath, Action<LauncherHttpReply> cb)
    {
        LauncherHttp.Send("GET", uriPath, null, reply =>
        {
            if (reply.IsSuccess)
            {
                cb(reply);
                return;
            }
            var text = reply.HasResponse ? Language_config.contentTextHttpError : Language_config.contentTextNetworkError;
            UI?.showDialog("", text, () => requestHttp(uriPath, cb), null, Launcher.delaySecond);
        });
    }
}
