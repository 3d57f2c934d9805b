using System.Net.Http.Headers;
using Trellis.Engine;

namespace LauncherStandIn;

// A small stand-in for the streaming download so the download queue runs before the transfer layer is merged:
// the same members the queue and the watchdog use, a GET with resume from the ".temp" file.

/// <summary>One transfer.</summary>
public sealed class DownloadTask
{
    private static readonly HttpClient Client = new();
    private readonly CancellationTokenSource _abort = new();

    public string URL = "";
    public string dir = "";
    public string filename = "";
    public Action<string, string>? finish_func;
    public Action<string>? error_func;
    public Action<float, float, float, float, float>? processEx_func;
    public long last_receive_time = DateTime.UtcNow.Ticks;
    public float last_downloadProgress;
    public long downloadProgress;
    public long downloadLength;

    public void Abort() => _abort.Cancel();

    public void StreamLargeFile()
    {
        var main = EngineHost.Current!.MainThread;
        Directory.CreateDirectory(dir);
        var temp = dir + "/" + filename + ".temp";
        var target = dir + "/" + filename;
        _ = Task.Run(async () =>
        {
            try
            {
                using var request = new HttpRequestMessage(HttpMethod.Get, URL);
                long start = File.Exists(temp) ? new FileInfo(temp).Length : 0;
                if (start > 0) request.Headers.Range = new RangeHeaderValue(start, null);
                using var response = await Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, _abort.Token);
                if (!response.IsSuccessStatusCode)
                {
                    main.Post(() => error_func?.Invoke("Request finished Successfully, but the server sent an error. Status Code: " + (int)response.StatusCode));
                    return;
                }
                if (response.StatusCode != System.Net.HttpStatusCode.PartialContent) start = 0;
                var total = response.Content.Headers.ContentRange?.Length ?? (start + (response.Content.Headers.ContentLength ?? 0));
                main.Post(() => { downloadProgress = start; downloadLength = total; });
                await using (var body = await response.Content.ReadAsStreamAsync(_abort.Token))
                await using (var file = new FileStream(temp, start > 0 ? FileMode.Append : FileMode.Create))
                {
                    var buffer = new byte[204800];
                    int n;
                    while ((n = await body.ReadAsync(buffer, _abort.Token)) > 0)
                    {
                        await file.WriteAsync(buffer.AsMemory(0, n), _abort.Token);
                        var len = n;
                        main.Post(() => Fragment(len));
                    }
                }
                main.Post(() =>
                {
                    if (File.Exists(target)) File.Delete(target);
                    File.Move(temp, target);
                    finish_func?.Invoke("Streaming finished!", target);
                });
            }
            catch (OperationCanceledException) { main.Post(() => error_func?.Invoke("Aborted")); }
            catch (Exception) { main.Post(() => error_func?.Invoke("Error")); }
        });
    }

    private void Fragment(int length)
    {
        downloadProgress += length;
        var now = DateTime.UtcNow.Ticks;
        float speed = 0;
        if (last_receive_time >= 1 && now > last_receive_time)
            speed = (float)((downloadProgress - last_downloadProgress) / ((now - last_receive_time) / 10_000_000.0));
        var fraction = downloadLength > 0 ? (float)downloadProgress / downloadLength : 0;
        processEx_func?.Invoke(fraction, downloadProgress, downloadLength, speed, downloadProgress - last_downloadProgress);
        last_receive_time = now;
        last_downloadProgress = downloadProgress;
    }
}

/// <summary>Starts transfers and refuses a second one of the same target.</summary>
public static class Downloader
{
    private static readonly Dictionary<string, DownloadTask> Running = new(StringComparer.Ordinal);

    public static DownloadTask? AsyncLoadFileEx(string url, string dir, string filename, Action<float, float, float, float, float>? processEx_func,
        Action<string>? error_func, Action<string, string>? finish_func)
    {
        var key = dir + filename;
        if (Running.ContainsKey(key))
        {
            error_func?.Invoke("downing");
            return null;
        }
        var task = new DownloadTask { URL = url, dir = dir, filename = filename, processEx_func = processEx_func };
        task.error_func = code => { Running.Remove(key); error_func?.Invoke(code); };
        task.finish_func = (s, p) => { Running.Remove(key); finish_func?.Invoke(s, p); };
        Running[key] = task;
        task.StreamLargeFile();
        return task;
    }
}
