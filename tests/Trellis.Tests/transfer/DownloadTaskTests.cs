using Fwk.Util;
using Trellis.ContentServer;
using Xunit;

namespace Trellis.Tests.Transfer;

public sealed class DownloadTaskTests : IDisposable
{
    private readonly TransferFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>Everything one transfer reported.</summary>
    private sealed class Outcome
    {
        public readonly List<string> Errors = new();
        public readonly List<(string Status, string Path)> Finishes = new();
        public readonly List<(float P, float Done, float Total, float Speed, float Delta)> Progress = new();
        public DownloadTask? Task;

        public bool Reported => Errors.Count + Finishes.Count > 0;
    }

    private Outcome Start(string name, string? dir = null)
    {
        var o = new Outcome();
        o.Task = Downloader.AsyncLoadFileEx(_f.Server.Url("/ab/" + name), dir ?? _f.Local, name,
            (p, d, t, s, dl) => o.Progress.Add((p, d, t, s, dl)), o.Errors.Add, (s, p) => o.Finishes.Add((s, p)));
        return o;
    }

    private Outcome Download(string name, string? dir = null)
    {
        var o = Start(name, dir);
        _f.RunUntil(() => o.Reported);
        // One more frame: a second report would show up here.
        _f.Host.Tick(0.016f);
        return o;
    }

    private string Target(string name) => Path.Combine(_f.Local, name);

    [Fact]
    public void A_complete_transfer_lands_in_place_and_replaces_an_older_file()
    {
        var bytes = _f.Publish("ab/x.bin", 700_000);
        Directory.CreateDirectory(_f.Local);
        File.WriteAllText(Target("x.bin"), "an older copy");

        var o = Download("x.bin");

        Assert.Empty(o.Errors);
        Assert.Equal([("Streaming finished!", _f.Local + "/x.bin")], o.Finishes);
        Assert.Equal(bytes, File.ReadAllBytes(Target("x.bin")));
        Assert.False(File.Exists(Target("x.bin.temp")));
        Assert.Equal(700_000f, o.Progress.Sum(p => p.Delta));
        Assert.Equal((1f, 700_000f, 700_000f), (o.Progress[^1].P, o.Progress[^1].Done, o.Progress[^1].Total));
        // Progress comes at most once per frame, so a report may cover several fragments; none is empty.
        Assert.All(o.Progress, p => Assert.True(p.Delta > 0));
        Assert.Null(Assert.Single(_f.Server.Requests).Range);
        Assert.Null(o.Task!.request);
        Assert.Empty(Downloader.downLoader_dic);
    }

    [Fact]
    public void A_key_with_a_subfolder_that_does_not_exist_yet_lands_in_it()
    {
        var bytes = _f.Publish("ab/new/x.bin", 1_000);

        var o = Download("new/x.bin");

        Assert.Empty(o.Errors);
        Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(_f.Local, "new", "x.bin")));
    }

    // A small file is held in memory until it is whole; cut, it is kept on disk like a streamed one.
    [Theory]
    [InlineData(600_000, 250_000)]
    [InlineData(60_000, 25_000)]
    public void A_dropped_transfer_resumes_from_the_temporary_file(int size, int cut)
    {
        var bytes = _f.Publish("ab/r.bin", size);
        _f.Server.AddFault(new FaultRule { Pattern = "/ab/r.bin", DropAfterBytes = cut, Times = 1 });

        var first = Download("r.bin");
        Assert.Equal(["Error"], first.Errors);
        Assert.Empty(first.Finishes);
        var held = File.ReadAllBytes(Target("r.bin.temp"));
        var n = held.Length;
        Assert.InRange(n, 1, cut);
        Assert.Equal(bytes[..n], held);
        Assert.False(File.Exists(Target("r.bin")));

        var second = Start("r.bin");
        Assert.Equal(n, second.Task!.downloadProgress);
        _f.RunUntil(() => second.Reported);

        Assert.Equal($"bytes={n}-", _f.Server.Requests[1].Range);
        Assert.Equal(206, _f.Server.Requests[1].Status);
        Assert.Single(second.Finishes);
        Assert.Equal(bytes, File.ReadAllBytes(Target("r.bin")));
        var firstReport = second.Progress[0];
        var fragment = firstReport.Done - n;
        Assert.Equal(n + fragment, firstReport.Delta);
        Assert.Equal((n + fragment) / (float)size, firstReport.P);
        Assert.Equal((float)size, firstReport.Total);
    }

    [Fact]
    public void A_404_reports_status_code_message_and_body_and_leaves_the_temporary_file_alone()
    {
        Directory.CreateDirectory(_f.Local);
        File.WriteAllText(Target("gone.bin.temp"), "partial");

        var o = Download("gone.bin");

        Assert.Equal(["Request finished Successfully, but the server sent an error. Status Code: 404-Not Found Message: not found: /ab/gone.bin"], o.Errors);
        Assert.Empty(o.Finishes);
        Assert.Empty(o.Progress);
        Assert.Equal("partial", File.ReadAllText(Target("gone.bin.temp")));
        Assert.Equal(o.Errors[0], o.Task!.status);
    }

    [Theory]
    [InlineData(false, false, true)]
    [InlineData(true, false, false)]
    [InlineData(true, true, true)]
    public void Content_md5_is_checked_unless_switched_off(bool wrongMd5, bool ignoreVerify, bool accepted)
    {
        var bytes = _f.Publish("ab/m.bin", 50_000);
        if (wrongMd5) _f.Server.AddFault(new FaultRule { Pattern = "/ab/m.bin", WrongMd5 = true });
        Launcher_param.ignore_down_verify = ignoreVerify;

        var o = Download("m.bin");

        Assert.Equal(accepted, o.Finishes.Count == 1);
        Assert.Equal(accepted ? [] : ["Error"], o.Errors);
        Assert.Equal(accepted, File.Exists(Target("m.bin")));
        if (accepted) Assert.Equal(bytes, File.ReadAllBytes(Target("m.bin")));
        Assert.False(File.Exists(Target("m.bin.temp")));
    }

    [Fact]
    public void A_ranged_request_answered_with_the_whole_file_starts_the_temporary_file_over()
    {
        var bytes = _f.Publish("ab/w.bin", 300_000);
        _f.Server.AddFault(new FaultRule { Pattern = "/ab/w.bin", IgnoreRange = true });
        Directory.CreateDirectory(_f.Local);
        File.WriteAllBytes(Target("w.bin.temp"), bytes[..1000]);
        File.WriteAllText(Target("w.bin.if-range.temp"), "\"v1\"\n300000\n");

        var o = Download("w.bin");

        Assert.Equal("bytes=1000-", _f.Server.Requests[0].Range);
        Assert.Single(o.Finishes);
        Assert.Equal(bytes, File.ReadAllBytes(Target("w.bin")));
        Assert.Equal(300_000f, o.Progress[^1].Done);
    }

    // 40 bytes of a 100-byte file are held; the server answers the ranged request with a 206 of its choosing.
    [Theory]
    [InlineData("bytes 40-99/100", 40, 60, true)]
    [InlineData("bytes 0-99/100", 0, 100, true)]
    [InlineData("bytes 10-99/100", 10, 90, false)]
    [InlineData("bytes 40-79/100", 40, 40, false)]
    [InlineData("bytes 40-99/200", 40, 60, false)]
    public void A_resumed_answer_is_appended_only_where_the_held_file_ends(string contentRange, int first, int count, bool accepted)
    {
        var whole = System.Security.Cryptography.RandomNumberGenerator.GetBytes(100);
        var answer = first == 0 ? whole : whole[first..(first + count)];
        using var server = new RangeAnswerServer(contentRange, answer);
        Directory.CreateDirectory(_f.Local);
        File.WriteAllBytes(Target("r.bin.temp"), whole[..40]);
        var o = new Outcome();
        File.WriteAllText(Path.Combine(_f.Local, "r.bin.if-range.temp"), "\"v1\"\n100\n");
        o.Task = Downloader.AsyncLoadFileEx(server.Url, _f.Local, "r.bin", null, o.Errors.Add, (s, p) => o.Finishes.Add((s, p)));
        _f.RunUntil(() => o.Reported);

        Assert.Contains("Range: bytes=40-", server.Requests[0]);
        if (accepted)
        {
            Assert.Single(o.Finishes);
            Assert.Equal(whole, File.ReadAllBytes(Target("r.bin")));
            return;
        }
        // Never spliced: the error is reported and the partial file is dropped, so the retry starts over.
        Assert.Equal(["Error"], o.Errors);
        Assert.False(File.Exists(Target("r.bin")));
        Assert.False(File.Exists(Target("r.bin.temp")));
        Assert.Contains("content-range", o.Task!.status);
    }

    // Small files too: the tail of the new file is never appended to the start of the old one.
    [Theory]
    [InlineData(3_000_000)]
    [InlineData(60_000)]
    public void A_partial_file_of_a_file_changed_on_the_server_starts_over_through_if_range(int size)
    {
        var old = _f.Publish("ab/big.bin", size);
        _f.Server.AddFault(new FaultRule { Pattern = "/ab/big.bin", DropAfterBytes = size * 2 / 3, Times = 1 });
        Assert.Equal(["Error"], Download("big.bin").Errors);
        Assert.True(new FileInfo(Target("big.bin.temp")).Length > size / 2);
        Assert.StartsWith("\"", File.ReadAllLines(Target("big.bin.if-range.temp"))[0]);

        var changed = _f.Publish("ab/big.bin", 3_000_000);
        var o = Download("big.bin");

        Assert.Single(o.Finishes);
        Assert.Equal(200, _f.Server.Requests[^1].Status);
        Assert.Equal(changed, File.ReadAllBytes(Target("big.bin")));
        Assert.NotEqual(old, changed);
        Assert.False(File.Exists(Target("big.bin.if-range.temp")));
    }

    [Fact]
    public void A_partial_file_without_its_validator_is_not_resumed()
    {
        var bytes = _f.Publish("ab/n.bin", 50_000);
        Directory.CreateDirectory(_f.Local);
        File.WriteAllBytes(Target("n.bin.temp"), new byte[20_000]);

        var o = Download("n.bin");

        Assert.Null(_f.Server.Requests[0].Range);
        Assert.Single(o.Finishes);
        Assert.Equal(bytes, File.ReadAllBytes(Target("n.bin")));
    }

    [Fact]
    public void A_full_disk_removes_the_partial_file_and_says_so()
    {
        _f.Publish("ab/full.bin", 50_000);
        Directory.CreateDirectory(_f.Local);
        // Every write to /dev/full fails as a full disk does (and reading it back for a digest never ends).
        File.CreateSymbolicLink(Target("full.bin.temp"), "/dev/full");
        Launcher_param.ignore_down_verify = true;

        var o = Download("full.bin");

        Assert.Equal(["Error"], o.Errors);
        Assert.True(o.Task!.DiskFull, o.Task.status);
        Assert.StartsWith("Not enough disk space to write " + _f.Local + "/full.bin", o.Task.status);
        Assert.False(File.Exists(Target("full.bin.temp")) || new FileInfo(Target("full.bin.temp")).LinkTarget != null);
        Assert.False(File.Exists(Target("full.bin")));
    }

    [Theory]
    [InlineData("empty")]
    [InlineData("nolength")]
    [InlineData("416")]
    [InlineData("abort")]
    public void Edges_end_with_exactly_one_report(string edge)
    {
        var bytes = _f.Publish("ab/e.bin", edge == "empty" ? 0 : 100_000);
        Directory.CreateDirectory(_f.Local);
        if (edge == "nolength") _f.Server.AddFault(new FaultRule { Pattern = "/ab/e.bin", OmitLength = true });
        if (edge == "416")
        {
            File.WriteAllBytes(Target("e.bin.temp"), new byte[100_000]);
            File.WriteAllText(Target("e.bin.if-range.temp"), "\n100000\n");
        }
        if (edge == "abort") _f.Server.AddFault(new FaultRule { Pattern = "/ab/e.bin", StallAfterBytes = 30_000 });

        var o = Start("e.bin");
        if (edge == "abort")
        {
            _f.RunUntil(() => o.Progress.Sum(p => p.Delta) >= 30_000);
            o.Task!.Abort();
        }
        _f.RunUntil(() => o.Reported);
        for (var i = 0; i < 5; i++) { _f.Host.Tick(0.016f); Thread.Sleep(2); }

        Assert.Equal(1, o.Errors.Count + o.Finishes.Count);
        switch (edge)
        {
            case "empty":
                Assert.Single(o.Finishes);
                Assert.Empty(File.ReadAllBytes(Target("e.bin")));
                break;
            case "nolength":
                Assert.Equal(["OnHeadersError"], o.Errors);
                Assert.False(File.Exists(Target("e.bin")));
                break;
            case "416":
                Assert.StartsWith("Request finished Successfully, but the server sent an error. Status Code: 416-", o.Errors[0]);
                Assert.False(File.Exists(Target("e.bin.temp")), "a temporary file that can never resume was kept");
                break;
            case "abort":
                Assert.Equal(["Aborted"], o.Errors);
                Assert.Equal("Request Aborted!", o.Task!.status);
                Assert.Equal(bytes[..30_000], File.ReadAllBytes(Target("e.bin.temp")));
                break;
        }
    }

    [Fact]
    public void A_running_target_is_refused_with_downing_also_through_a_shared_key()
    {
        _f.Publish("ab/c", 100_000);
        _f.Publish("ab/bc", 100_000);
        _f.Server.AddFault(new FaultRule { Pattern = "/ab/c", StallAfterBytes = 10_000, Times = 1 });
        var dirB = _f.Local + "/a/b";

        var first = Start("c", dirB);
        var again = Start("c", dirB);
        var shared = Start("bc", _f.Local + "/a/");

        Assert.Null(again.Task);
        Assert.Equal(["downing"], again.Errors);
        Assert.Null(shared.Task);
        Assert.Equal(["downing"], shared.Errors);
        Assert.NotNull(first.Task);

        _f.RunUntil(() => first.Progress.Count > 0);
        first.Task!.Abort();
        _f.RunUntil(() => first.Reported);
        Assert.Equal(["Aborted"], first.Errors);

        var retry = Start("c", dirB);
        Assert.NotNull(retry.Task);
        _f.RunUntil(() => retry.Reported);
        Assert.Single(retry.Finishes);
    }

    [Fact]
    public void A_bad_url_reports_a_frame_later_and_frees_its_key()
    {
        var errors = new List<string>();
        var task = Downloader.AsyncLoadFileEx("not a url", _f.Local, "u.bin", null, errors.Add, null);
        Assert.NotNull(task);
        Assert.Empty(errors);
        _f.Host.Tick(0.016f);
        Assert.Equal(["Error"], errors);
        Assert.Empty(Downloader.downLoader_dic);
    }

    [Fact]
    public void Types_build_urls_and_paths()
    {
        var bytes = _f.Publish("cdn/t/f.bin", 1000);
        Downloader.BaseUrl = _f.Server.BaseAddress + "/cdn/";
        Downloader.RegisterType("tt", _f.Local + "/typed", "/local/typed", "old");
        Downloader.RegisterType("tt", _f.Local + "/typed", "/local/typed", "t");
        var errors = new List<string>();
        string? done = null;
        float last = 0;
        Downloader.AsyncLoadFileByType("nope", "f.bin", null, errors.Add, null);
        Downloader.AsyncLoadFileByType("tt", "f.bin", p => last = p, errors.Add, (_, p) => done = p);
        _f.RunUntil(() => done != null || errors.Count > 1);

        Assert.Equal(["unknown typenope"], errors);
        Assert.Equal(bytes, File.ReadAllBytes(_f.Local + "/typed/f.bin"));
        Assert.Equal(1f, last);
        Assert.Equal("/local/typed/n", Downloader.GetFullPath("n", "tt", true));
        Assert.Equal(_f.Local + "/typed/n", Downloader.GetFullPath("n", "tt", false));
        Assert.Null(Downloader.GetFullPath("n", "nope", true));
        Assert.Equal("", Downloader.GetUrl("n", "tt"));
    }

    [Fact]
    public void Last_receive_time_starts_at_creation_on_the_watchdog_clock()
    {
        var saved = global::Launcher.utcTicks;
        try
        {
            global::Launcher.utcTicks = () => 123_456_789;
            var task = new DownloadTask();
            Assert.Equal(123_456_789, task.last_receive_time);
            Assert.Equal(204_800, task.fragmentSize);
            Assert.Equal("", task.status);
        }
        finally { global::Launcher.utcTicks = saved; }
    }
}
