using System.Collections;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Trellis.ContentServer;
using Xunit;

namespace Trellis.Engine.Tests.Net;

public sealed class WebRequestTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "trellis-wr-" + Guid.NewGuid().ToString("N"));
    private readonly byte[] _file = RandomNumberGenerator.GetBytes(500_000);
    private readonly ContentServer.ContentServer _server;
    private readonly EngineHost _host = new();

    public WebRequestTests()
    {
        Directory.CreateDirectory(_root);
        File.WriteAllBytes(Path.Combine(_root, "f.bin"), _file);
        var p = new OnlineParams("/op");
        p.Set("s", new JsonObject { ["ver"] = "9" });
        _server = ContentServer.ContentServer.Start(_root, p);
    }

    public void Dispose()
    {
        _host.Dispose();
        _server.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    /// <summary>Runs frames until the request has ended; real I/O needs real time, so each frame yields briefly.</summary>
    private void RunUntilDone(WebRequest request, int seconds = 10)
    {
        var clock = Stopwatch.StartNew();
        while (!request.IsDone)
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(seconds), $"request still {request.State} after {seconds} s");
            _host.Tick(0.016f);
            Thread.Sleep(1);
        }
    }

    private sealed class Calls
    {
        public readonly List<string> Order = new();
        public readonly MemoryStream Body = new();
        public int MaxFragment;
        public WebResponse? CompletedWith;
        public bool OffMainThread;
    }

    private Calls Watch(WebRequest request)
    {
        var calls = new Calls();
        void Check() { if (!_host.MainThread.IsMainThread) calls.OffMainThread = true; }
        request.HeadersReceived += (_, _) => { Check(); calls.Order.Add("headers"); };
        request.FragmentReceived += (_, _, data, n) =>
        {
            Check();
            if (calls.Order.LastOrDefault() != "fragment") calls.Order.Add("fragment");
            calls.Body.Write(data, 0, n);
            calls.MaxFragment = Math.Max(calls.MaxFragment, n);
        };
        request.Completed = (_, response) => { Check(); calls.Order.Add("completed"); calls.CompletedWith = response; };
        return calls;
    }

    [Fact]
    public void A_plain_get_keeps_the_body_and_gives_headers_by_lower_case_name()
    {
        var request = WebRequest.Get(_server.Url("/f.bin"));
        request.DisableCache = true;
        var calls = Watch(request);
        request.Send();
        RunUntilDone(request);

        Assert.Equal(WebRequestState.Finished, request.State);
        Assert.Equal(["headers", "completed"], calls.Order);
        Assert.False(calls.OffMainThread);
        var response = Assert.IsType<WebResponse>(calls.CompletedWith);
        Assert.True(response.IsSuccess);
        Assert.Equal((200, "OK"), (response.StatusCode, response.StatusMessage));
        Assert.Equal(_file, response.Data);
        Assert.Equal([_file.Length.ToString()], response.Headers["content-length"]);
        Assert.Equal(Convert.ToBase64String(MD5.HashData(_file)), response.GetFirstHeaderValue("Content-MD5"));
        Assert.Null(response.ContentRangeTotal);
    }

    [Fact]
    public void Streaming_hands_over_fragments_of_at_most_the_asked_size_with_a_bounded_number_in_flight()
    {
        var request = WebRequest.Get(_server.Url("/f.bin"));
        request.UseStreaming = true;
        request.StreamFragmentSize = 1000;
        request.MaxFragmentsInFlight = 2;
        using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        request.BodyHash = md5;
        var calls = Watch(request);
        request.Send();

        // Without frames the reader must stop after a couple of fragments instead of buffering the body.
        var clock = Stopwatch.StartNew();
        while (_host.MainThread.Pending < 3 && clock.ElapsedMilliseconds < 2000) Thread.Sleep(1);
        Thread.Sleep(100);
        Assert.InRange(_host.MainThread.Pending, 1, 3);

        RunUntilDone(request);
        Assert.Equal(["headers", "fragment", "completed"], calls.Order);
        Assert.False(calls.OffMainThread);
        Assert.InRange(calls.MaxFragment, 1, 1000);
        Assert.Equal(_file, calls.Body.ToArray());
        Assert.Equal(MD5.HashData(_file), md5.GetHashAndReset());
        Assert.Empty(request.Response!.Data);
    }

    [Fact]
    public void A_range_answer_gives_the_total_and_an_error_status_keeps_its_body_even_when_streaming()
    {
        var ranged = WebRequest.Get(_server.Url("/f.bin"));
        ranged.SetRequestHeader("Range", "bytes=100-");
        ranged.Send();
        var missing = WebRequest.Get(_server.Url("/nope.bin"));
        missing.UseStreaming = true;
        var calls = Watch(missing);
        missing.Send();
        RunUntilDone(ranged);
        RunUntilDone(missing);

        Assert.Equal((206, 500_000L), (ranged.Response!.StatusCode, ranged.Response.ContentRangeTotal!.Value));
        Assert.Equal(_file[100..], ranged.Response.Data);
        Assert.Equal(WebRequestState.Finished, missing.State);
        Assert.False(missing.Response!.IsSuccess);
        Assert.Equal((404, "Not Found"), (missing.Response.StatusCode, missing.Response.StatusMessage));
        Assert.Equal("not found: /nope.bin", missing.Response.DataAsText);
        Assert.Contains("fragment", calls.Order);
    }

    [Fact]
    public void A_post_sends_its_body()
    {
        var request = WebRequest.Post(_server.Url("/op"), Encoding.UTF8.GetBytes("{\"cmd\":\"101\", \"name\":\"s\"}"));
        request.SetRequestHeader("Content-Type", "application/json");
        request.Send();
        RunUntilDone(request);
        Assert.Equal("{\"data\":{\"ver\":\"9\"}}", request.Response!.DataAsText);
    }

    [Theory]
    [InlineData("abort")]
    [InlineData("timeout")]
    [InlineData("drop")]
    [InlineData("refused")]
    public void End_states(string how)
    {
        if (how is "abort" or "timeout") _server.AddFault(new FaultRule { Pattern = "/f.bin", StallAfterBytes = 10_000 });
        if (how == "drop") _server.AddFault(new FaultRule { Pattern = "/f.bin", DropAfterBytes = 10_000 });
        var url = how == "refused" ? $"http://127.0.0.1:{FreePort()}/f.bin" : _server.Url("/f.bin");
        var request = WebRequest.Get(url);
        request.UseStreaming = true;
        if (how == "timeout") request.TimeoutSeconds = 0.3;
        var calls = Watch(request);
        request.Send();
        if (how == "abort")
        {
            var clock = Stopwatch.StartNew();
            while (calls.Body.Length < 10_000 && clock.ElapsedMilliseconds < 5000) { _host.Tick(0.016f); Thread.Sleep(1); }
            request.Abort();
        }
        RunUntilDone(request);

        var expected = how switch
        {
            "abort" => WebRequestState.Aborted,
            "timeout" => WebRequestState.TimedOut,
            _ => WebRequestState.Error,
        };
        Assert.Equal(expected, request.State);
        Assert.Null(calls.CompletedWith);
        Assert.Equal("completed", calls.Order.Last());
        Assert.Equal(how is "drop" or "refused", request.Exception != null);
        if (how != "refused") Assert.Equal(_file[..10_000], calls.Body.ToArray());
    }

    /// <summary>A writer that keeps the request's last steps until the test runs them, as a busy finisher would.</summary>
    private sealed class DeferringWriter : IBodyWriter
    {
        public readonly List<string> Calls = new();
        public Action? LastSteps;
        public bool Begin(WebResponse response) => true;
        public void Write(ReadOnlySpan<byte> data) { }
        public void Finish() => Calls.Add("finish");
        public void Close() => Calls.Add("close");
        public void RunLastSteps(Action lastSteps) => LastSteps = lastSteps;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_abort_while_the_last_steps_wait_keeps_the_body_from_being_finished(bool abort)
    {
        var request = WebRequest.Get(_server.Url("/f.bin"));
        var writer = new DeferringWriter();
        request.BodyWriter = writer;
        var ended = new ManualResetEventSlim();
        request.TransferEnded = _ => ended.Set();
        request.Send();
        Assert.True(ended.Wait(TimeSpan.FromSeconds(10)), "the transfer did not end");
        // The network part is over and the body complete; the steps that would put it in place have not run.
        if (abort) request.Abort();
        SpinWait.SpinUntil(() => writer.LastSteps != null, TimeSpan.FromSeconds(5));
        writer.LastSteps!();
        RunUntilDone(request);

        Assert.Equal(abort ? ["close"] : ["finish", "close"], writer.Calls);
        Assert.Equal(abort ? WebRequestState.Aborted : WebRequestState.Finished, request.State);
    }

    [Fact]
    public void A_connection_that_is_never_accepted_times_out()
    {
        // A listener with a full accept queue drops further connection attempts, so connecting hangs.
        using var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen(0);
        var port = ((IPEndPoint)listener.LocalEndPoint!).Port;
        var fillers = new List<Socket>();
        try
        {
            for (var i = 0; i < 4; i++)
            {
                var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { Blocking = false };
                try { s.Connect(IPAddress.Loopback, port); } catch (SocketException) { }
                fillers.Add(s);
            }
            Thread.Sleep(50);
            var request = WebRequest.Get($"http://127.0.0.1:{port}/x");
            request.ConnectTimeoutSeconds = 0.3;
            request.Send();
            RunUntilDone(request);
            Assert.Equal(WebRequestState.ConnectionTimedOut, request.State);
        }
        finally
        {
            foreach (var s in fillers) s.Dispose();
        }
    }

    [Fact]
    public void File_uris_read_packaged_files_and_answer_404_for_missing_ones()
    {
        var good = WebRequest.Get(new Uri(Path.Combine(_root, "f.bin")).AbsoluteUri);
        good.UseStreaming = true;
        var calls = Watch(good);
        good.Send();
        var missing = WebRequest.Get(new Uri(Path.Combine(_root, "none.json")).AbsoluteUri).Send();
        RunUntilDone(good);
        RunUntilDone(missing);
        Assert.Equal(_file, calls.Body.ToArray());
        Assert.Equal(_file.Length, good.Response!.ContentLength);
        Assert.Equal((WebRequestState.Finished, 404), (missing.State, missing.Response!.StatusCode));
    }

    [Fact]
    public void A_step_task_waits_for_a_request()
    {
        var owner = new SceneObject("o").AddComponent<Probe>();
        owner.Url = _server.Url("/f.bin");
        var clock = Stopwatch.StartNew();
        while (owner.Length < 0 && clock.ElapsedMilliseconds < 10_000) { _host.Tick(0.016f); Thread.Sleep(1); }
        Assert.Equal(_file.Length, owner.Length);
    }

    private sealed class Probe : Behaviour
    {
        public string Url = "";
        public int Length = -1;

        protected override void Start() => StartTask(Run());

        private IEnumerator Run()
        {
            var request = WebRequest.Get(Url).Send();
            yield return request;
            Length = request.Response!.Data.Length;
        }
    }

    private static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }
}
