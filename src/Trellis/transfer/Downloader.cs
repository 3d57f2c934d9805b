namespace Fwk.Util;

/// <summary>The static front of downloads: starts tasks, refuses a second transfer of a running target, and keeps
/// named download types (folder and URL part per type).</summary>
public static class Downloader
{
    /// <summary>A registered download type.</summary>
    public struct TypeInfo
    {
        public string dir;
        public string localDir;
        public string url;
    }

    /// <summary>Running transfers by dir + filename, joined without a separator.</summary>
    public static Dictionary<string, DownloadTask> downLoader_dic = new(StringComparer.Ordinal);

    public static string BaseUrl = "";

    public static Dictionary<string, TypeInfo> sTypeInfo = new(StringComparer.Ordinal);

    /// <summary>The task whose error is being reported, while its error callback runs (for what the code does not say).</summary>
    internal static DownloadTask? Failing { get; private set; }

    public static void AsyncLoadFile(string url, string dir, string filename, Action<float>? process_func, Action<string>? error_func, Action<string, string>? finish_func) =>
        Start(url, dir, filename, process_func, null, error_func, finish_func);

    /// <summary>Starts a transfer with the extended progress callback; null when refused ("downing").</summary>
    public static DownloadTask? AsyncLoadFileEx(string url, string dir, string filename, Action<float, float, float, float, float>? processEx_func,
        Action<string>? error_func, Action<string, string>? finish_func) =>
        Start(url, dir, filename, null, processEx_func, error_func, finish_func);

    public static void AsyncLoadFileByType(string type, string filename, Action<float>? process_func, Action<string>? error_func, Action<string, string>? finish_func)
    {
        if (!sTypeInfo.TryGetValue(type, out var info))
        {
            error_func?.Invoke(DownloadMessages.CodeUnknownType + type);
            return;
        }
        AsyncLoadFile(BaseUrl + info.url + "/" + filename, info.dir, filename, process_func, error_func, finish_func);
    }

    public static void RegisterType(string typeName, string dir, string localDir, string url) =>
        sTypeInfo[typeName] = new TypeInfo { dir = dir, localDir = localDir, url = url };

    /// <summary>The type's localDir or dir, "/", and the name; null for an unregistered type.</summary>
    public static string? GetFullPath(string name, string type, bool local) =>
        sTypeInfo.TryGetValue(type, out var info) ? (local ? info.localDir : info.dir) + "/" + name : null;

    public static string GetUrl(string name, string type) => "";

    private static DownloadTask? Start(string url, string dir, string filename, Action<float>? process_func,
        Action<float, float, float, float, float>? processEx_func, Action<string>? error_func, Action<string, string>? finish_func)
    {
        var key = dir + filename;
        if (downLoader_dic.ContainsKey(key))
        {
            error_func?.Invoke(DownloadMessages.CodeDowning);
            return null;
        }
        var ahead = DownloadAhead.Claim(url, dir, filename);
        var task = ahead ?? new DownloadTask { URL = url, dir = dir, filename = filename };
        task.process_func = process_func;
        task.processEx_func = processEx_func;
        task.error_func = code =>
        {
            Forget(key, task);
            Failing = task;
            try { error_func?.Invoke(code); }
            finally { Failing = null; }
        };
        task.finish_func = (s, path) =>
        {
            Forget(key, task);
            finish_func?.Invoke(s, path);
        };
        // Stored before the start, so the key is held by the time any report can remove it.
        downLoader_dic[key] = task;
        if (ahead != null) Release(ahead);
        else task.StreamLargeFile();
        return task;
    }

    private static readonly Queue<DownloadTask> s_releases = new();
    private static bool s_releasing;

    // A claimed transfer that has already ended reports at once, and its caller typically claims the next one from
    // that report: a loop instead of a recursion keeps a long queue from growing the stack.
    private static void Release(DownloadTask task)
    {
        s_releases.Enqueue(task);
        if (s_releasing) return;
        s_releasing = true;
        try
        {
            while (s_releases.TryDequeue(out var next))
            {
                try { next.Release(); }
                catch (Exception e) { Trellis.Engine.Log.Exception(e); }
            }
        }
        finally { s_releasing = false; }
    }

    private static void Forget(string key, DownloadTask task)
    {
        if (downLoader_dic.TryGetValue(key, out var held) && held == task) downLoader_dic.Remove(key);
    }
}
