using System.Buffers;
using System.Threading.Channels;
using System.Net.Http.Headers;

namespace Trellis.Engine;

/// <summary>An HTTP GET or POST (or a read of a file:// URI) whose every callback runs on the main thread, in the
/// frame's queue step. With <see cref="UseStreaming"/> the body goes to <see cref="FragmentReceived"/> in fragments
/// of at most <see cref="StreamFragmentSize"/> bytes, with only a few in flight, so a large body is never held in
/// memory. A step task can yield the request; it resumes once the request has ended.</summary>
public sealed class WebRequest : IAsyncOperation
{
    private readonly List<(string Name, string Value)> _headers = new();
    private readonly CancellationTokenSource _cancel = new();
    private SynchronizationContext? _main;
    private SemaphoreSlim? _window;
    private volatile bool _abortRequested;
    private bool _blocking;
    private long _received;
    private int _progressPosted;
    private bool _bodyTaken;

    public WebRequest(string url, string method = "GET", Action<WebRequest, WebResponse?>? completed = null)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https" or "file"))
            throw new ArgumentException($"'{url}' is not an absolute http, https or file URL", nameof(url));
        Uri = uri;
        Method = method.ToUpperInvariant();
        if (Method is not ("GET" or "POST" or "HEAD")) throw new ArgumentException($"method '{method}' is not GET, POST or HEAD", nameof(method));
        Completed = completed;
    }

    public static WebRequest Get(string url, Action<WebRequest, WebResponse?>? completed = null) => new(url, "GET", completed);

    public static WebRequest Post(string url, byte[] body, Action<WebRequest, WebResponse?>? completed = null) =>
        new(url, "POST", completed) { RawData = body };

    public Uri Uri { get; }

    public string Method { get; }

    /// <summary>The POST body.</summary>
    public byte[]? RawData { get; set; }

    /// <summary>Asks every cache on the way for a fresh answer ("Cache-Control: no-cache"); this client keeps none itself.</summary>
    public bool DisableCache { get; set; }

    public bool UseStreaming { get; set; }

    public int StreamFragmentSize { get; set; } = 64 * 1024;

    /// <summary>Fragments handed to the main thread and not yet handled; the reader waits when this many are out.</summary>
    public int MaxFragmentsInFlight { get; set; } = 8;

    /// <summary>Seconds allowed for the connection; 0 or less: no limit.</summary>
    public double ConnectTimeoutSeconds { get; set; } = 30;

    /// <summary>Seconds allowed for the whole request, body included; 0 or less: no limit.</summary>
    public double TimeoutSeconds { get; set; }

    /// <summary>When set (before <see cref="Send"/>), every body byte of a successful response is added to it on the
    /// reader's thread before its fragment is handed over, so a digest of a large body costs the main thread nothing.
    /// Read it once the request has ended.</summary>
    public System.Security.Cryptography.IncrementalHash? BodyHash { get; set; }

    /// <summary>When set, a body it accepts goes to it on the reader's thread instead of to the main thread; the main
    /// thread then hears of it through <see cref="Progressed"/>, at most once per frame.</summary>
    public IBodyWriter? BodyWriter { get; set; }

    /// <summary>Called on the reader's thread as soon as the network part of the transfer is over (whatever its
    /// outcome), before <see cref="BodyWriter"/>'s last steps and before the end reaches the main thread: what waits
    /// for this request may start at once.</summary>
    public Action<WebRequest>? TransferEnded { get; set; }

    /// <summary>Body bytes taken by <see cref="BodyWriter"/> so far; any thread may read it.</summary>
    public long BytesWritten => Interlocked.Read(ref _received);

    /// <summary>Raised on the main thread, at most once per frame, after <see cref="BodyWriter"/> took more bytes.</summary>
    public event Action<WebRequest>? Progressed;

    /// <summary>The end handler: (request, response); the response is null unless the request finished.</summary>
    public Action<WebRequest, WebResponse?>? Completed { get; set; }

    /// <summary>Called once the status and headers are in.</summary>
    public event Action<WebRequest, WebResponse>? HeadersReceived;

    /// <summary>A fragment of the body: (request, response, data, length). The array is reused once the handler returns.</summary>
    public event Action<WebRequest, WebResponse, byte[], int>? FragmentReceived;

    public WebRequestState State { get; private set; } = WebRequestState.Initial;

    /// <summary>Set once the headers are in.</summary>
    public WebResponse? Response { get; private set; }

    /// <summary>What went wrong, in the error state.</summary>
    public Exception? Exception { get; private set; }

    public bool IsDone => State >= WebRequestState.Finished;

    /// <summary>Body bytes handed over so far against the announced length; 0 while that is unknown.</summary>
    public float Progress => IsDone ? 1 : Response?.ContentLength is > 0 and var total ? (float)Interlocked.Read(ref _received) / total : 0;

    /// <summary>Gets the request machinery ready on a worker thread (a packaged-file read, and a POST answered by a
    /// listener of its own on the loopback address), so the first real requests of a cold process do not pay for
    /// it; call it early. Later calls do nothing. No server is asked anything.</summary>
    public static void WarmUp()
    {
        if (Interlocked.Exchange(ref s_warming, 1) == 0) _ = Task.Run(WarmAsync);
    }

    private static int s_warming;

    private static async Task WarmAsync()
    {
        var file = typeof(WebRequest).Assembly.Location;
        // Streamed with no fragment handler: read through and dropped.
        if (file.Length > 0) await new WebRequest(new Uri(file).AbsoluteUri) { UseStreaming = true }.RunDetachedAsync().ConfigureAwait(false);
        using var listener = WebClientPool.AnswerOnce(out var url);
        if (listener == null) return;
        await new WebRequest(url, "POST") { RawData = [(byte)'{', (byte)'}'], DisableCache = true, TimeoutSeconds = 5 }.RunDetachedAsync().ConfigureAwait(false);
    }

    // Runs the request with its callbacks on the thread pool instead of a main thread.
    private Task RunDetachedAsync()
    {
        _main = new SynchronizationContext();
        _window = new SemaphoreSlim(Math.Max(1, MaxFragmentsInFlight));
        State = WebRequestState.Processing;
        return RunAsync();
    }

    /// <summary>Adds a request header ("Range", "Content-Type", ...).</summary>
    public void SetRequestHeader(string name, string value) => _headers.Add((name, value));

    /// <summary>Starts the request; callbacks go to the main thread of the running engine.</summary>
    public WebRequest Send()
    {
        Prepare();
        _ = Task.Run(RunAsync);
        return this;
    }

    /// <summary>Runs the request on the calling thread with blocking reads and returns once the transfer is over;
    /// callbacks still go to the main thread (never call it there). A worker fetching one file after another this
    /// way is woken by the socket itself, with no hop through the thread pool per request or per read.</summary>
    public void SendAndWait()
    {
        // On the main thread it would hold the frame, and with it the callbacks it waits for.
        if (MainThreadContext.Find() is { IsMainThread: true }) throw new InvalidOperationException("SendAndWait blocks: call it off the main thread");
        Prepare();
        _blocking = true;
        // Every await below completes at once in this mode; RunAsync reports its own failures.
        RunAsync().GetAwaiter().GetResult();
    }

    private void Prepare()
    {
        if (State != WebRequestState.Initial) throw new InvalidOperationException($"request for {Uri} was already sent");
        if (StreamFragmentSize < 1) throw new InvalidOperationException($"fragment size {StreamFragmentSize} must be at least 1");
        _main = MainThreadContext.Find()
            ?? throw new InvalidOperationException("a web request needs a running engine: its callbacks run on the main thread");
        _window = new SemaphoreSlim(Math.Max(1, MaxFragmentsInFlight));
        State = WebRequestState.Processing;
    }

    /// <summary>Cancels the request; it then ends in <see cref="WebRequestState.Aborted"/> (in a later frame).</summary>
    public void Abort()
    {
        if (IsDone || State == WebRequestState.Initial) return;
        _abortRequested = true;
        _cancel.Cancel();
    }

    private async Task RunAsync()
    {
        var (state, error) = (WebRequestState.Finished, (Exception?)null);
        using (var processing = CancellationTokenSource.CreateLinkedTokenSource(_cancel.Token))
        {
            if (TimeoutSeconds > 0) processing.CancelAfter(TimeSpan.FromSeconds(TimeoutSeconds));
            try
            {
                if (Uri.IsFile) await ReadFileAsync(processing.Token).ConfigureAwait(false);
                else await ReadHttpAsync(processing.Token).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                (state, error) = Failure(e, processing.IsCancellationRequested);
            }
        }
        // The network part is over: whoever waits for it may send the next request while the body's last steps run.
        EndTransfer();
        if (BodyWriter is { } writer) writer.RunLastSteps(() => Settle(writer, state, error));
        else Deliver(() => Conclude(state, error));
    }

    private (WebRequestState, Exception?) Failure(Exception e, bool cancelled)
    {
        if (_abortRequested) return (WebRequestState.Aborted, e is OperationCanceledException ? null : e);
        // A blocking read cut by the time limit fails with whatever closing the response under it raised.
        if (cancelled && (e is OperationCanceledException || _blocking)) return (WebRequestState.TimedOut, null);
        if (Find<ConnectTimeoutException>(e) is { } connect) return (WebRequestState.ConnectionTimedOut, connect);
        return (WebRequestState.Error, e);
    }

    // The body writer's last steps (a complete body's Finish, then Close on every path), then the end's report.
    private void Settle(IBodyWriter writer, WebRequestState state, Exception? error)
    {
        try
        {
            // An abort that came while these steps waited wins: the body is not put in place for a request that
            // reports it was aborted (its caller may already be fetching the same target again).
            if (state == WebRequestState.Finished && _abortRequested) state = WebRequestState.Aborted;
            if (state == WebRequestState.Finished && _bodyTaken) writer.Finish();
        }
        catch (Exception e)
        {
            (state, error) = Failure(e, cancelled: false);
        }
        try { writer.Close(); }
        catch (Exception e)
        {
            // The first failure is the one reported.
            if (state == WebRequestState.Finished) (state, error) = Failure(e, cancelled: false);
            else Log.Exception(e);
        }
        Deliver(() => Conclude(state, error));
    }

    private async Task ReadHttpAsync(CancellationToken token)
    {
        using var message = new HttpRequestMessage(new HttpMethod(Method), Uri);
        if (RawData != null) message.Content = new ByteArrayContent(RawData);
        foreach (var (name, value) in _headers)
        {
            if (message.Headers.TryAddWithoutValidation(name, value)) continue;
            message.Content ??= new ByteArrayContent([]);
            message.Content.Headers.TryAddWithoutValidation(name, value);
        }
        if (DisableCache)
        {
            message.Headers.CacheControl = new CacheControlHeaderValue { NoCache = true };
            message.Headers.Pragma.ParseAdd("no-cache");
        }
        if (ConnectTimeoutSeconds > 0) message.Options.Set(WebClientPool.ConnectTimeoutKey, TimeSpan.FromSeconds(ConnectTimeoutSeconds));

        using var answer = _blocking
            ? WebClientPool.Client.Send(message, HttpCompletionOption.ResponseHeadersRead, token)
            : await WebClientPool.Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        // Blocking reads take no token: a cancel closes the response under them instead.
        using var closeOnCancel = _blocking ? token.Register(static a => ((HttpResponseMessage)a!).Dispose(), answer) : default;
        var headers = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        foreach (var h in answer.Headers.NonValidated) Add(headers, h.Key, h.Value);
        foreach (var h in answer.Content.Headers.NonValidated) Add(headers, h.Key, h.Value);
        var response = new WebResponse((int)answer.StatusCode, answer.ReasonPhrase ?? "", headers);
        await using var body = _blocking ? answer.Content.ReadAsStream(token) : await answer.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        await ReadBodyAsync(response, body, token).ConfigureAwait(false);
    }

    private static void Add(Dictionary<string, List<string>> headers, string name, HeaderStringValues values)
    {
        var key = name.ToLowerInvariant();
        if (!headers.TryGetValue(key, out var list)) headers[key] = list = new List<string>();
        foreach (var v in values) list.Add(v);
    }

    // Packaged files read like a server would answer: 200 with the length, or 404 when there is no such file.
    private async Task ReadFileAsync(CancellationToken token)
    {
        var path = Uri.LocalPath;
        if (!File.Exists(path))
        {
            var missing = new WebResponse(404, "Not Found", new Dictionary<string, List<string>>());
            Deliver(() => OnHeaders(missing));
            return;
        }
        await using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 0, FileOptions.Asynchronous | FileOptions.SequentialScan);
        var headers = new Dictionary<string, List<string>>(StringComparer.Ordinal) { ["content-length"] = [stream.Length.ToString(System.Globalization.CultureInfo.InvariantCulture)] };
        await ReadBodyAsync(new WebResponse(200, "OK", headers), stream, token).ConfigureAwait(false);
    }

    private async Task ReadBodyAsync(WebResponse response, Stream body, CancellationToken token)
    {
        Deliver(() => OnHeaders(response));
        if (Method == "HEAD") return;
        if (BodyWriter is { } writer && writer.Begin(response))
        {
            await WriteBodyAsync(writer, body, token).ConfigureAwait(false);
            return;
        }
        // Error pages are kept even when streaming: callers show them, and they are small.
        var keep = !UseStreaming || !response.IsSuccess;
        var stream = UseStreaming && FragmentReceived != null;
        var hash = response.IsSuccess ? BodyHash : null;
        using var kept = keep ? new MemoryStream() : null;
        var size = UseStreaming ? StreamFragmentSize : 81920;

        // With streaming, the digest runs on a thread of its own beside the main thread's handling of the same
        // fragments; a fragment goes back to the pool once both are done with it.
        Channel<Lease>? toHash = stream && hash != null ? Channel.CreateUnbounded<Lease>(new UnboundedChannelOptions { SingleReader = true, SingleWriter = true }) : null;
        var hasher = toHash != null ? Task.Run(() => HashAsync(toHash.Reader, hash!)) : Task.CompletedTask;
        try
        {
            while (true)
            {
                if (stream && _blocking) _window!.Wait(token);
                else if (stream) await _window!.WaitAsync(token).ConfigureAwait(false);
                var buffer = ArrayPool<byte>.Shared.Rent(size);
                int n;
                try { n = await Read(body, buffer.AsMemory(0, size), token).ConfigureAwait(false); }
                catch
                {
                    Release(buffer, stream);
                    throw;
                }
                if (n == 0)
                {
                    Release(buffer, stream);
                    break;
                }
                kept?.Write(buffer, 0, n);
                Interlocked.Add(ref _received, n);
                if (!stream)
                {
                    hash?.AppendData(buffer, 0, n);
                    ArrayPool<byte>.Shared.Return(buffer);
                    continue;
                }
                var lease = new Lease(buffer, n, toHash != null ? 2 : 1);
                toHash?.Writer.TryWrite(lease);
                Deliver(() => OnFragment(response, lease));
            }
        }
        finally
        {
            toHash?.Writer.TryComplete();
            await hasher.ConfigureAwait(false);
        }
        if (kept != null) response.SetData(kept.ToArray());
    }

    private async Task WriteBodyAsync(IBodyWriter writer, Stream body, CancellationToken token)
    {
        var size = StreamFragmentSize;
        var buffer = ArrayPool<byte>.Shared.Rent(size);
        try
        {
            int n;
            while ((n = await Read(body, buffer.AsMemory(0, size), token).ConfigureAwait(false)) > 0)
            {
                writer.Write(buffer.AsSpan(0, n));
                Interlocked.Add(ref _received, n);
                if (Interlocked.Exchange(ref _progressPosted, 1) == 0) Deliver(OnProgressed);
            }
            _bodyTaken = true;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private ValueTask<int> Read(Stream body, Memory<byte> buffer, CancellationToken token) =>
        _blocking ? new ValueTask<int>(body.Read(buffer.Span)) : body.ReadAsync(buffer, token);

    private void OnProgressed()
    {
        // Cleared before the handlers read the count, so bytes taken after this point post a new notice.
        Volatile.Write(ref _progressPosted, 0);
        if (!_abortRequested && !IsDone) Progressed?.Invoke(this);
    }

    private async Task HashAsync(ChannelReader<Lease> leases, System.Security.Cryptography.IncrementalHash hash)
    {
        await foreach (var lease in leases.ReadAllAsync().ConfigureAwait(false))
        {
            hash.AppendData(lease.Buffer, 0, lease.Length);
            Done(lease);
        }
    }

    private void Done(Lease lease)
    {
        if (Interlocked.Decrement(ref lease.Holders) == 0) Release(lease.Buffer, stream: true);
    }

    private void Release(byte[] buffer, bool stream)
    {
        ArrayPool<byte>.Shared.Return(buffer);
        if (stream) _window!.Release();
    }

    /// <summary>A pooled fragment and how many consumers still hold it.</summary>
    private sealed class Lease(byte[] buffer, int length, int holders)
    {
        public readonly byte[] Buffer = buffer;
        public readonly int Length = length;
        public int Holders = holders;
    }

    private void OnHeaders(WebResponse response)
    {
        Response = response;
        if (_abortRequested) return;
        HeadersReceived?.Invoke(this, response);
    }

    private void OnFragment(WebResponse response, Lease lease)
    {
        try
        {
            if (!_abortRequested && !IsDone) FragmentReceived?.Invoke(this, response, lease.Buffer, lease.Length);
        }
        finally
        {
            Done(lease);
        }
    }

    private void EndTransfer()
    {
        try { TransferEnded?.Invoke(this); }
        catch (Exception e) { Log.Exception(e); }
    }

    private void Conclude(WebRequestState state, Exception? error)
    {
        // An abort asked for before this ran wins: fragments after it were dropped, so "finished" would be a lie.
        if (_abortRequested && state == WebRequestState.Finished) state = WebRequestState.Aborted;
        State = state;
        Exception = error;
        _cancel.Dispose();
        Completed?.Invoke(this, state == WebRequestState.Finished ? Response : null);
    }

    private void Deliver(Action action) => _main!.Post(static a => ((Action)a!)(), action);

    private static T? Find<T>(Exception? e) where T : Exception
    {
        for (; e != null; e = e.InnerException)
            if (e is T found) return found;
        return null;
    }
}
