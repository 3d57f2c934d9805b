using System.Globalization;
using KQFwk.Core;
using Trellis.Engine;

namespace Fwk.Util;

/// <summary>One streaming download: a GET whose body is appended to dir/filename.temp, resumed from that file's
/// length, renamed into place when complete and checked against "content-md5". The file is written and hashed on
/// the transfer's own thread; every callback runs on the main thread, progress at most once per frame, and a task
/// reports exactly once (finish or error).</summary>
public sealed class DownloadTask
{
    public string URL = "";
    public string dir = "";
    public string filename = "";
    public Action<string, string>? finish_func;
    public Action<float>? process_func;
    public Action<string>? error_func;
    public Action<float, float, float, float, float>? processEx_func;

    /// <summary>UTC ticks (100 ns) of the creation, then of the last fragment; the watchdog reads it on the same clock.</summary>
    public long last_receive_time;
    public float last_downloadProgress;
    public WebRequest? request;
    public string status;
    public float progress;
    public int fragmentSize;
    public long downloadProgress;
    public long downloadLength;

    private DownloadFileWriter? _writer;
    private bool _ended;
    private bool _arrived;
    private Action? _report;
    private bool _held;

    public DownloadTask()
    {
        last_receive_time = Now();
        fragmentSize = 204800;
        status = "";
    }

    /// <summary>The disk filled up while the file was written (the partial file was removed).</summary>
    public bool DiskFull => _writer?.DiskFull == true;

    /// <summary>Whether the task has made its one report.</summary>
    public bool Reported => _ended;

    /// <summary>Whether the end has reached the main thread (reported, or waiting while held).</summary>
    internal bool IsOver => _arrived;

    private string TempPath => dir + "/" + filename + ".temp";

    private string TargetPath => dir + "/" + filename;

    // The launcher's watchdog clock, so tests that move it see transfers on the same time line.
    private static long Now() => Launcher.utcTicks();

    /// <summary>Called on the transfer's thread as soon as the transfer is over, before the main thread hears of it.</summary>
    internal Action<DownloadTask>? TransferEnded;

    /// <summary>The partial files known to a queue fetched ahead; null: the transfer looks its own up.</summary>
    internal PartialFiles? Partials;

    /// <summary>Where the transfer's last steps run (placing the file, reporting the end); null: on its own thread.</summary>
    internal Action<Action>? Finisher;

    /// <summary>Starts the transfer and returns at once; results come through the callbacks.</summary>
    public void StreamLargeFile() => Stream(wait: false);

    /// <summary>Runs the transfer on the calling thread and returns once it is over, before the main thread hears of
    /// the end; results come through the callbacks as with <see cref="StreamLargeFile"/>.</summary>
    internal void StreamAndWait() => Stream(wait: true);

    private void Stream(bool wait)
    {
        WebRequest req;
        var offset = 0L;
        try
        {
            // A key may carry subfolders ("ui/main") that do not exist yet below dir.
            Directory.CreateDirectory(Path.GetDirectoryName(TempPath)!);
            req = new WebRequest(URL, "GET", OnCompleted);
            if (Partials?.MayExist(TempPath) != false && File.Exists(TempPath)) offset = new FileInfo(TempPath).Length;
        }
        catch (Exception e) when (e is ArgumentException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            // Reported a frame later like every other failure, so callers have stored the task by then.
            var main = MainThreadContext.Find() ?? SynchronizationContext.Current;
            if (main == null) throw;
            TransferEnded?.Invoke(this);
            main.Post(_ => Deliver(() => Fail(DownloadMessages.WithError + e.Message + "\n" + e.StackTrace, DownloadMessages.CodeError)), null);
            return;
        }
        request = req;
        var known = offset > 0 ? ResumeValidator.Load(TempPath) : null;
        // A partial file without its validator (a small one, or one of an older build) may belong to another
        // version of the file: appending the new file's tail to it would splice two files, so it starts over.
        if (offset > 0 && known == null) offset = 0;
        if (offset > 0)
        {
            // The offset goes out as a 64-bit number: a partial file past 2 GiB still resumes correctly.
            req.SetRequestHeader("Range", "bytes=" + offset.ToString(CultureInfo.InvariantCulture) + "-");
            // The rest of this same file, or else the whole current one.
            if (known is { Value.Length: > 0 }) req.SetRequestHeader("If-Range", known.Value);
            downloadProgress = offset;
        }
        _writer = new DownloadFileWriter(TempPath, TargetPath, offset, known, !Launcher_param.ignore_down_verify, Finisher);
        req.DisableCache = true;
        req.UseStreaming = true;
        req.StreamFragmentSize = fragmentSize;
        req.BodyWriter = _writer;
        req.Progressed += _ => OnProgress();
        req.TransferEnded = _ => TransferEnded?.Invoke(this);
        if (wait) req.SendAndWait();
        else req.Send();
    }

    /// <summary>Cancels the running request; the task then reports "Aborted".</summary>
    public void Abort() => request?.Abort();

    /// <summary>Holds the reports of a task started ahead of its caller until <see cref="Release"/>.</summary>
    internal void Hold() => _held = true;

    /// <summary>Hands the task to its caller: what it received so far is reported at once, an end it reached runs now.</summary>
    internal void Release()
    {
        _held = false;
        if (_report != null)
        {
            var report = _report;
            _report = null;
            report();
            return;
        }
        // Its watch starts now, from the caller's point of view.
        last_receive_time = Now();
        if (_writer is { Held: > 0 }) OnProgress();
    }

    private void OnProgress()
    {
        if (_held || _writer == null) return;
        downloadLength = _writer.Length;
        var held = _writer.Held;
        if (held == downloadProgress && last_downloadProgress == held) return;
        downloadProgress = held;
        progress = (float)downloadProgress / (float)downloadLength;
        process_func?.Invoke(progress);
        var now = Now();
        if (processEx_func != null)
        {
            float speed = 0;
            if (last_receive_time >= 1 && now > last_receive_time)
                speed = (float)(((float)downloadProgress - last_downloadProgress) / ((now - last_receive_time) / 10_000_000.0));
            processEx_func(progress, downloadProgress, downloadLength, speed, (float)downloadProgress - last_downloadProgress);
        }
        last_receive_time = now;
        last_downloadProgress = downloadProgress;
    }

    private void OnCompleted(WebRequest req, WebResponse? response) => Deliver(() => Conclude(req, response));

    // While held, the outcome waits for the caller.
    private void Deliver(Action report)
    {
        _arrived = true;
        if (_held) _report = report;
        else report();
    }

    private void Conclude(WebRequest req, WebResponse? response)
    {
        Log.Info(DownloadMessages.StatePrefix + req.State);
        request = null;
        var writer = _writer!;
        if (writer.NoLength)
        {
            Fail(DownloadMessages.NoLength, DownloadMessages.CodeHeadersError);
            return;
        }
        if (writer.FileError is { } fileError)
        {
            var text = writer.DiskFull
                ? string.Format(CultureInfo.InvariantCulture, DownloadMessages.DiskFull, TargetPath, fileError.Message)
                : DownloadMessages.WithError + fileError.Message + "\n" + fileError.StackTrace;
            Fail(text, DownloadMessages.CodeError);
            return;
        }
        if (writer.RangeProblem is { } problem)
        {
            // The partial file is gone; the retry starts the file over.
            Fail(DownloadMessages.WithError + URL + ": " + problem, DownloadMessages.CodeError);
            return;
        }
        switch (req.State)
        {
            case WebRequestState.Finished when response is { IsSuccess: true }:
                Complete(response);
                break;
            case WebRequestState.Finished when response != null:
                status = string.Format(CultureInfo.InvariantCulture, DownloadMessages.ServerError, response.StatusCode, response.StatusMessage, response.DataAsText);
                Log.Warning(status);
                // 416 to a resumed request: the partial file is not a prefix of what the server holds now (or is
                // already whole), so resuming from it can never succeed; the next attempt starts from byte 0.
                if (downloadProgress > 0 && response.StatusCode == 416)
                {
                    TryDelete(TempPath);
                    ResumeValidator.Delete(TempPath);
                }
                Report(status);
                Log.Info(DownloadMessages.DownLoadFinished);
                break;
            case WebRequestState.Error:
                var e = req.Exception;
                Fail(DownloadMessages.WithError + (e != null ? e.Message + "\n" + e.StackTrace : DownloadMessages.NoException), DownloadMessages.CodeError);
                break;
            case WebRequestState.Aborted:
                Fail(DownloadMessages.Aborted, DownloadMessages.CodeAborted);
                break;
            case WebRequestState.ConnectionTimedOut:
                Fail(DownloadMessages.ConnectionTimedOut, DownloadMessages.CodeConnectionTimedOut);
                break;
            case WebRequestState.TimedOut:
                Fail(DownloadMessages.TimedOut, DownloadMessages.CodeTimedOut);
                break;
        }
    }

    private void Complete(WebResponse response)
    {
        status = DownloadMessages.Finished;
        // The last bytes reach the callbacks before the end, so deltas add up to the whole file.
        OnProgress();
        var writer = _writer!;
        writer.Check(Launcher_param.ignore_down_verify ? null : response.GetFirstHeaderValue("content-md5"));
        if (writer.Mismatch is { } expected)
        {
            // Deleted and reported even without an error callback: a file that fails its digest is never a success.
            Log.Warning($"{TargetPath}: content-md5 {expected} but the file's digest is {Convert.ToBase64String(writer.Digest!)}");
            Report(DownloadMessages.CodeError);
            return;
        }
        Log.Info(DownloadMessages.DownLoadFinished);
        _ended = true;
        finish_func?.Invoke(status, TargetPath);
    }

    private void Fail(string text, string code)
    {
        status = text;
        Log.Warning(text);
        Report(code);
    }

    private void Report(string code)
    {
        if (_ended) return;
        _ended = true;
        error_func?.Invoke(code);
    }

    /// <summary>Deletes <paramref name="path"/>; a file that cannot go is logged, never a reason to stop.</summary>
    internal static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"cannot delete '{path}': {e.Message}"); }
    }
}
