using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Xunit;

namespace Trellis.ContentServer.Tests;

public sealed class ContentServerTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "trellis-cs-" + Guid.NewGuid().ToString("N"));
    private readonly byte[] _file = RandomNumberGenerator.GetBytes(300_000);
    private readonly ContentServer _server;
    private readonly HttpClient _http = new();

    public ContentServerTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "ab"));
        File.WriteAllBytes(Path.Combine(_root, "ab", "big.bin"), _file);
        File.WriteAllBytes(Path.Combine(_root, "empty.bin"), []);
        File.WriteAllText(Path.Combine(_root, "..secret-sibling"), "no");
        var onlineParams = new OnlineParams("/online");
        onlineParams.Set("set1", new JsonObject { ["ver"] = "3", ["oss_path"] = "http://x", ["big_package_ver"] = 7 });
        _server = ContentServer.Start(new ContentServerOptions { Root = _root, Params = onlineParams });
    }

    public void Dispose()
    {
        _http.Dispose();
        _server.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    private async Task<HttpResponseMessage> GetAsync(string path, string? range = null, string? ifRange = null)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, _server.Url(path));
        if (range != null) request.Headers.TryAddWithoutValidation("Range", range);
        if (ifRange != null) request.Headers.TryAddWithoutValidation("If-Range", ifRange);
        return await _http.SendAsync(request);
    }

    [Fact]
    public async Task Whole_file_carries_length_md5_and_a_strong_validator_and_no_caching_headers()
    {
        using var r = await GetAsync("/ab/big.bin");
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        Assert.Equal(_file.Length, r.Content.Headers.ContentLength);
        Assert.Equal(Convert.ToBase64String(MD5.HashData(_file)), r.Headers.TryGetValues("content-md5", out var v) || r.Content.Headers.TryGetValues("content-md5", out v) ? v.Single() : null);
        Assert.Equal(_file, await r.Content.ReadAsByteArrayAsync());
        Assert.False(r.Headers.ETag!.IsWeak);
        Assert.NotNull(r.Content.Headers.LastModified);
        Assert.Null(r.Headers.CacheControl);
        Assert.StartsWith("http://127.0.0.1:", _server.BaseAddress);
    }

    [Theory]
    [InlineData("bytes=1000-", 206, 1000, 299_999)]
    [InlineData("bytes=10-19", 206, 10, 19)]
    [InlineData("bytes=-100", 206, 299_900, 299_999)]
    [InlineData("bytes=299999-", 206, 299_999, 299_999)]
    [InlineData("bytes=300000-", 416, 0, 0)]
    [InlineData("bytes=0-1,5-6", 200, 0, 299_999)]
    [InlineData("items=1-2", 200, 0, 299_999)]
    public async Task Ranges(string range, int status, long first, long last)
    {
        using var r = await GetAsync("/ab/big.bin", range);
        Assert.Equal(status, (int)r.StatusCode);
        if (status == 416)
        {
            Assert.Equal("bytes */300000", r.Content.Headers.GetValues("Content-Range").Single());
            return;
        }
        var body = await r.Content.ReadAsByteArrayAsync();
        Assert.Equal(_file[(int)first..(int)(last + 1)], body);
        if (status == 206)
        {
            Assert.Equal(new ContentRangeHeaderValue(first, last, _file.Length), r.Content.Headers.ContentRange);
            Assert.Equal(Convert.ToBase64String(MD5.HashData(_file)), r.Content.Headers.GetValues("content-md5").Single());
        }
        else Assert.Null(r.Content.Headers.ContentRange);
    }

    [Theory]
    [InlineData("/ab/missing.bin")]
    [InlineData("/ab/")]
    [InlineData("/ab/%2E%2E/%2E%2E/etc/passwd")]
    [InlineData("/ab/..%2F..secret-sibling")]
    public async Task Missing_folders_and_escaping_paths_are_404(string path)
    {
        using var r = await _http.GetAsync(_server.BaseAddress + path);
        Assert.Equal(HttpStatusCode.NotFound, r.StatusCode);
    }

    [Theory]
    [InlineData("current etag", 206)]
    [InlineData("current date", 206)]
    [InlineData("\"0-0\"", 200)]
    [InlineData("W/\"weak\"", 200)]
    [InlineData("Mon, 01 Jan 2001 00:00:00 GMT", 200)]
    public async Task A_range_applies_only_while_if_range_names_the_current_file(string ifRange, int status)
    {
        using var first = await GetAsync("/ab/big.bin");
        var value = ifRange switch
        {
            "current etag" => first.Headers.ETag!.Tag,
            "current date" => first.Content.Headers.LastModified!.Value.ToString("R"),
            _ => ifRange,
        };
        using var r = await GetAsync("/ab/big.bin", "bytes=1000-", value);
        Assert.Equal(status, (int)r.StatusCode);
        Assert.Equal(status == 206 ? _file[1000..] : _file, await r.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task Links_are_followed_only_while_they_stay_inside_the_root()
    {
        var outside = Path.Combine(Path.GetTempPath(), "trellis-cs-outside-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(outside);
        try
        {
            File.WriteAllText(Path.Combine(outside, "secret.txt"), "secret");
            File.CreateSymbolicLink(Path.Combine(_root, "out.txt"), Path.Combine(outside, "secret.txt"));
            Directory.CreateSymbolicLink(Path.Combine(_root, "outdir"), outside);
            File.CreateSymbolicLink(Path.Combine(_root, "in.bin"), Path.Combine(_root, "ab", "big.bin"));
            Directory.CreateSymbolicLink(Path.Combine(_root, "abdir"), Path.Combine(_root, "ab"));

            foreach (var path in new[] { "/out.txt", "/outdir/secret.txt" })
            {
                using var r = await GetAsync(path);
                Assert.Equal(HttpStatusCode.NotFound, r.StatusCode);
            }
            foreach (var path in new[] { "/in.bin", "/abdir/big.bin" })
            {
                using var r = await GetAsync(path);
                Assert.Equal(_file, await r.Content.ReadAsByteArrayAsync());
            }
        }
        finally { Directory.Delete(outside, recursive: true); }
    }

    [Fact]
    public async Task Faults_apply_to_the_parameter_service_too()
    {
        _server.AddFault(FaultRule.Parse("/online=status:503,times:1"));
        _server.AddFault(FaultRule.Parse("/online=drop:5,times:1"));
        var body = new StringContent("{\"cmd\":\"101\",\"name\":\"set1\"}");
        using (var r = await _http.PostAsync(_server.Url("/online"), body)) Assert.Equal(503, (int)r.StatusCode);
        await Assert.ThrowsAnyAsync<HttpRequestException>(async () =>
        {
            using var r = await _http.PostAsync(_server.Url("/online"), new StringContent("{\"cmd\":\"101\",\"name\":\"set1\"}"));
            await r.Content.ReadAsByteArrayAsync();
        });
        using var ok = await _http.PostAsync(_server.Url("/online"), new StringContent("{\"cmd\":\"101\",\"name\":\"set1\"}"));
        Assert.Equal(200, (int)ok.StatusCode);
    }

    [Fact]
    public async Task An_empty_file_is_an_empty_200()
    {
        using var r = await GetAsync("/empty.bin");
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        Assert.Equal(0, r.Content.Headers.ContentLength);
    }

    [Theory]
    [InlineData("{\"cmd\":\"101\", \"name\":\"set1\"}", 200, "{\"data\":{\"ver\":\"3\",\"oss_path\":\"http://x\",\"big_package_ver\":7}}")]
    [InlineData("{\"cmd\":\"101\", \"name\":\"other\"}", 404, "unknown parameter set")]
    [InlineData("{\"cmd\":101, \"name\":\"set1\"}", 400, "expected a JSON body")]
    [InlineData("{\"name\":\"set1\"}", 400, "expected a JSON body")]
    [InlineData("not json", 400, "expected a JSON body")]
    [InlineData("{\"cmd\":\"101\", \"cmd\":\"101\", \"name\":\"set1\"}", 400, "expected a JSON body")]
    public async Task Online_parameters(string body, int status, string answer)
    {
        using var r = await _http.PostAsync(_server.Url("/online"), new StringContent(body, Encoding.UTF8));
        Assert.Equal(status, (int)r.StatusCode);
        Assert.Contains(answer, await r.Content.ReadAsStringAsync());
        Assert.Equal("application/json", r.Content.Headers.ContentType?.MediaType);
    }

    [Fact]
    public async Task Faults_apply_per_pattern_and_run_out_after_their_count()
    {
        _server.AddFault(new FaultRule { Pattern = "/ab/*", Status = 503, Times = 1 });
        _server.AddFault(new FaultRule { Pattern = "/ab/*", WrongMd5 = true, IgnoreRange = true, Times = 1 });

        using (var r = await GetAsync("/ab/big.bin")) Assert.Equal(503, (int)r.StatusCode);
        using (var r = await GetAsync("/ab/big.bin", "bytes=5-"))
        {
            Assert.Equal(HttpStatusCode.OK, r.StatusCode);
            Assert.Equal(_file.Length, (await r.Content.ReadAsByteArrayAsync()).Length);
            Assert.NotEqual(Convert.ToBase64String(MD5.HashData(_file)), r.Content.Headers.GetValues("content-md5").Single());
        }
        using (var r = await GetAsync("/ab/big.bin", "bytes=5-")) Assert.Equal(HttpStatusCode.PartialContent, r.StatusCode);
        using (var r = await GetAsync("/empty.bin")) Assert.Equal(HttpStatusCode.OK, r.StatusCode);

        Assert.Equal(
            [new RequestRecord("GET", "/ab/big.bin", null, 503), new RequestRecord("GET", "/ab/big.bin", "bytes=5-", 200),
             new RequestRecord("GET", "/ab/big.bin", "bytes=5-", 206), new RequestRecord("GET", "/empty.bin", null, 200)],
            _server.Requests);
    }

    [Fact]
    public async Task A_dropped_connection_delivers_exactly_the_first_bytes()
    {
        _server.AddFault(new FaultRule { Pattern = "/ab/big.bin", DropAfterBytes = 100_000 });
        using var r = await _http.GetAsync(_server.Url("/ab/big.bin"), HttpCompletionOption.ResponseHeadersRead);
        var stream = await r.Content.ReadAsStreamAsync();
        var received = new MemoryStream();
        await Assert.ThrowsAnyAsync<IOException>(() => stream.CopyToAsync(received));
        Assert.Equal(_file[..100_000], received.ToArray());
    }

    [Fact]
    public async Task A_stall_sends_its_bytes_and_then_nothing_until_the_client_gives_up()
    {
        _server.AddFault(new FaultRule { Pattern = "/ab/big.bin", StallAfterBytes = 50_000 });
        using var r = await _http.GetAsync(_server.Url("/ab/big.bin"), HttpCompletionOption.ResponseHeadersRead);
        var stream = await r.Content.ReadAsStreamAsync();
        var buffer = new byte[300_000];
        var total = 0;
        while (total < 50_000) total += await stream.ReadAsync(buffer.AsMemory(total));
        Assert.Equal(50_000, total);
        var more = stream.ReadAsync(buffer.AsMemory(total)).AsTask();
        Assert.NotSame(more, await Task.WhenAny(more, Task.Delay(300)));
    }

    [Fact]
    public void Fault_flags_parse_with_clear_errors()
    {
        Assert.Equal(new FaultRule { Pattern = "/ab/*", DropAfterBytes = 1000, Times = 2, WrongMd5 = true, IgnoreRange = true, BytesPerSecond = 5, StallAfterBytes = 3, Status = 500 },
            FaultRule.Parse("/ab/*=drop:1000,times:2,md5,norange,rate:5,stall:3,status:500"));
        Assert.True(FaultRule.Parse("/x=nolength").OmitLength);
        Assert.Contains("unknown item 'fast'", Assert.Throws<FormatException>(() => FaultRule.Parse("/x=fast")).Message);
        Assert.Contains("'drop:x'", Assert.Throws<FormatException>(() => FaultRule.Parse("/x=drop:x")).Message);
        Assert.Throws<FormatException>(() => FaultRule.Parse("/x"));
        Assert.True(FaultRule.Parse("/ab/*.bin=md5").Matches("/ab/sub/x.bin"));
        Assert.False(FaultRule.Parse("/ab/?.bin=md5").Matches("/ab/xy.bin"));
    }

    [Theory]
    [InlineData("{\"sets\":{}}", null)]
    [InlineData("[]", "expected a JSON object")]
    [InlineData("{\"path\":\"x\",\"sets\":{}}", "\"path\" must be text starting with")]
    [InlineData("{\"path\":\"/p\"}", "\"sets\" is missing")]
    [InlineData("{\"sets\":{\"a\":1}}", "set \"a\" must be an object")]
    [InlineData("{", "not valid JSON")]
    [InlineData("{\"sets\":{\"a\":{}, \"a\":{}}}", "not valid JSON")]
    public void Params_files_are_checked(string json, string? error)
    {
        if (error == null)
        {
            Assert.Equal("/param", OnlineParams.Parse(json).Path);
            return;
        }
        Assert.Contains(error, Assert.Throws<InvalidDataException>(() => OnlineParams.Parse(json, "p.json")).Message);
    }
}
