using System.Globalization;
using System.Security.Cryptography;
using KQFwk.Core;
using Trellis.Engine;

namespace Fwk.Util;

/// <summary>One streaming download: a GET whose body is appended fragment by fragment to dir/filename.temp,
/// resumed from that file's length, renamed into place when complete and checked against "content-md5".
/// Every callback runs on the main thread; a task reports exactly once (finish or error).</summary>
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

    private FileStream? _temp;
    private bool _sentRange;
    private bool _restart;
    private bool _ended;
    private bool _opened;
    private Exception? _writeError;
    private IncrementalHash? _md5;

    public DownloadTask()
    {
        last_receive_time = Now();
        fragmentSize = 204800;
        status = "";
    }

    private string TempPath => dir + "/" + filename + ".temp";

    private string TargetPath => dir + "/" + filename;

    // The launcher's watchdog clock, so tests that move it see transfers on the same time line.
    private static long Now() => Launcher.utcTicks();

    /// <summary>Starts the transfer and returns at once; results come through the callbacks.</summary>
    public void StreamLargeFile()
    {
        WebRequest req;
        try
        {
            // A key may carry subfolders ("ui/main") that do not exist yet below dir.
            Directory.CreateDirectory(Path.GetDirectoryName(TempPath)!);
            req = new WebRequest(URL, "GET", OnCompleted);
        }
        catch (Exception e) when (e is ArgumentException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            // Reported a frame later like every other failure, so callers have stored the task by then.
            var main = MainThreadContext.Find() ?? SynchronizationContext.Current;
            if (main == null) throw;
            main.Post(_ => Fail(DownloadMessages.WithError + e.Message + "\n" + e.StackTrace, DownloadMessages.CodeError), null);
            return;
        }
        request = req;
        if (File.Exists(TempPath))
        {
            // The offset goes out as a 64-bit number: a partial file past 2 GiB still resumes correctly.
            var n = new FileInfo(TempPath).Length;
            req.SetRequestHeader("Range", "bytes=" + n.ToString(CultureInfo.InvariantCulture) + "-");
            downloadProgress = n;
            _sentRange = true;
        }
        req.DisableCache = true;
        req.UseStreaming = true;
        req.StreamFragmentSize = fragmentSize;
        if (!Launcher_param.ignore_down_verify) req.BodyHash = _md5 = StartDigest();
        req.HeadersReceived += OnHeaders;
        req.FragmentReceived += OnFragment;
        req.Send();
    }

    /// <summary>Cancels the running request; the task then reports "Aborted".</summary>
    public void Abort() => request?.Abort();

    private void OnHeaders(WebRequest req, WebResponse response)
    {
        if (!response.IsSuccess) return;
        if (response.HasContentRange && response.ContentRangeTotal is { } total) downloadLength = total;
        else if (response.GetFirstHeaderValue("content-length") is { } text)
        {
            if (long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var length)) downloadLength = length;
        }
        else
        {
            // Without any length the fraction means nothing and completeness cannot be told: report once and stop.
            req.Abort();
            Fail(DownloadMessages.NoLength, DownloadMessages.CodeHeadersError);
            return;
        }
        if (_sentRange && !response.HasContentRange)
        {
            // The whole file came back: start the temporary file over instead of appending a second copy of its start.
            _restart = true;
            downloadProgress = 0;
        }
    }

    // The digest grows on the reader's thread as the bytes arrive, so a large file is neither hashed on the main
    // thread nor read a second time; a resumed file's earlier part is read once here. Any doubt (a restart, an
    // unreadable part) falls back to hashing the finished file.
    private IncrementalHash? StartDigest()
    {
        var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        if (!_sentRange) return md5;
        try
        {
            using var prefix = new FileStream(TempPath, FileMode.Open, FileAccess.Read, FileShare.Read, 0, FileOptions.SequentialScan);
            if (prefix.Length != downloadProgress) throw new IOException("the temporary file changed");
            var buffer = new byte[1 << 20];
            int n;
            while ((n = prefix.Read(buffer, 0, buffer.Length)) > 0) md5.AppendData(buffer, 0, n);
            return md5;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            md5.Dispose();
            return null;
        }
    }

    private void OnFragment(WebRequest req, WebResponse response, byte[] data, int length)
    {
        if (!response.IsSuccess || _ended || _writeError != null) return;
        try
        {
            if (_temp == null)
            {
                _temp = new FileStream(TempPath, _restart ? FileMode.Create : FileMode.Append, FileAccess.Write, FileShare.Read, 0);
                _opened = true;
            }
            _temp.Write(data, 0, length);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A lost fragment would leave a gap in the file; stop here and report it as the error it is.
            _writeError = e;
            req.Abort();
            return;
        }
        downloadProgress += length;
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

    private void OnCompleted(WebRequest req, WebResponse? response)
    {
        try { Conclude(req, response); }
        finally { DisposeDigest(); }
    }

    private void Conclude(WebRequest req, WebResponse? response)
    {
        Log.Info(DownloadMessages.StatePrefix + req.State);
        if (_ended)
        {
            request = null;
            CloseTemp();
            return;
        }
        if (_writeError != null)
        {
            request = null;
            CloseTemp();
            Fail(DownloadMessages.WithError + _writeError.Message + "\n" + _writeError.StackTrace, DownloadMessages.CodeError);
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
                request = null;
                CloseTemp();
                // 416 to a resumed request: the partial file is not a prefix of what the server holds now (or is
                // already whole), so resuming from it can never succeed; the next attempt starts from byte 0.
                if (_sentRange && response.StatusCode == 416) TryDelete(TempPath);
                Report(status);
                Log.Info(DownloadMessages.DownLoadFinished);
                break;
            case WebRequestState.Error:
                var e = req.Exception;
                End(DownloadMessages.WithError + (e != null ? e.Message + "\n" + e.StackTrace : DownloadMessages.NoException), DownloadMessages.CodeError);
                break;
            case WebRequestState.Aborted:
                End(DownloadMessages.Aborted, DownloadMessages.CodeAborted);
                break;
            case WebRequestState.ConnectionTimedOut:
                End(DownloadMessages.ConnectionTimedOut, DownloadMessages.CodeConnectionTimedOut);
                break;
            case WebRequestState.TimedOut:
                End(DownloadMessages.TimedOut, DownloadMessages.CodeTimedOut);
                break;
        }
    }

    private void Complete(WebResponse response)
    {
        request = null;
        status = DownloadMessages.Finished;
        CloseTemp();
        try
        {
            // A successful empty body still makes a (empty) file; a restarted one must not keep the old bytes.
            if (!_opened && (_restart || !File.Exists(TempPath))) File.WriteAllBytes(TempPath, []);
            // One rename replaces the old file, so a cut here leaves either it or the new one.
            File.Move(TempPath, TargetPath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Fail(DownloadMessages.WithError + e.Message + "\n" + e.StackTrace, DownloadMessages.CodeError);
            return;
        }
        if (!Launcher_param.ignore_down_verify && response.GetFirstHeaderValue("content-md5") is { } expected)
        {
            string actual;
            try { actual = _md5 != null && !_restart ? Convert.ToBase64String(_md5.GetHashAndReset()) : Extension.EncodeMd5File_base64(TargetPath, false); }
            catch (IOException e) { actual = "(" + e.Message + ")"; }
            if (actual != expected)
            {
                // Deleted and reported even without an error callback: a file that fails its digest is never a success.
                Log.Warning($"{TargetPath}: content-md5 {expected} but the file's digest is {actual}");
                TryDelete(TargetPath);
                Report(DownloadMessages.CodeError);
                return;
            }
        }
        Log.Info(DownloadMessages.DownLoadFinished);
        _ended = true;
        finish_func?.Invoke(status, TargetPath);
    }

    private void End(string text, string code)
    {
        status = text;
        Log.Warning(text);
        request = null;
        CloseTemp();
        Report(code);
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

    private void CloseTemp()
    {
        _temp?.Dispose();
        _temp = null;
    }

    private void DisposeDigest()
    {
        _md5?.Dispose();
        _md5 = null;
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"cannot delete '{path}': {e.Message}"); }
    }
}
