using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Trellis.Cli;
using Trellis.ContentServer;
using Xunit;

namespace Flow.Tests.Cli;

/// <summary>`trellis serve` as a developer watches it: one line per request, and the params file read again when
/// `trellis pack` rewrites it.</summary>
public sealed class ServeCommandTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("trellis-serve-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string WriteParams(string ver, string set = "game", string path = "/param")
    {
        var file = Path.Combine(_dir, "params.json");
        File.WriteAllText(file, new JsonObject { ["path"] = path, ["sets"] = new JsonObject { [set] = new JsonObject { ["ver"] = ver } } }.ToJsonString());
        // The stamp must move even within the file system's time resolution.
        File.SetLastWriteTimeUtc(file, DateTime.UtcNow.AddSeconds(int.Parse(ver, System.Globalization.CultureInfo.InvariantCulture)));
        return file;
    }

    [Fact]
    public async Task Each_request_is_one_line_even_when_its_path_holds_a_line_break()
    {
        File.WriteAllText(Path.Combine(_dir, "a.txt"), "hello");
        var lines = new ConcurrentQueue<string>();
        await using var server = await ContentServer.StartAsync(new ContentServerOptions
        {
            Root = _dir,
            OnRequest = r => lines.Enqueue(ServeCommand.RequestLine(r, new DateTime(2026, 1, 2, 3, 4, 5))),
        });
        using var http = new HttpClient();
        using (var ranged = new HttpRequestMessage(HttpMethod.Get, server.Url("a.txt")))
        {
            ranged.Headers.Range = new System.Net.Http.Headers.RangeHeaderValue(1, null);
            (await http.SendAsync(ranged)).Dispose();
        }
        (await http.GetAsync(server.BaseAddress + "/x%0Ay")).Dispose();

        Assert.Equal(["03:04:05 GET /a.txt bytes=1- 206", "03:04:05 GET /x\\x0Ay 404"], lines);
    }

    [Fact]
    public void A_changed_params_file_replaces_the_served_sets_and_a_broken_one_keeps_them()
    {
        var file = WriteParams("1");
        var served = OnlineParams.Load(file);
        var reports = new List<string>();
        using var watcher = new ParamsFileWatcher(file, served, reports.Add, TimeSpan.FromHours(1));

        WriteParams("2", set: "other");
        watcher.Check();
        Assert.Null(served.Get("game"));
        Assert.Equal("2", served.Get("other")!["ver"]!.GetValue<string>());

        File.WriteAllText(file, "{ not json");
        watcher.Check();
        Assert.Equal("2", served.Get("other")!["ver"]!.GetValue<string>());
        Assert.Contains("not taken", reports[^1]);

        WriteParams("3", set: "other", path: "/elsewhere");
        watcher.Check();
        Assert.Equal("3", served.Get("other")!["ver"]!.GetValue<string>());
        Assert.Contains(reports, r => r.Contains("until it is restarted", StringComparison.Ordinal));
    }
}
