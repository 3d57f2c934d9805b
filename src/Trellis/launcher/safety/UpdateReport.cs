using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Trellis.Engine;

/// <summary>Each update's outcome (versions from and to, files, bytes, retries, failures by code, time) appended as
/// one JSON line to <see cref="FileName"/> in the persistent folder, when the package asks for it.</summary>
public static partial class UpdateReport
{
    public const string FileName = "trellis_update_report.jsonl";

    private static string from = "";
    private static long startTicks;
    private static int files;
    private static long bytes;
    private static int retries;
    private static readonly SortedDictionary<string, int> failures = new(StringComparer.Ordinal);
    private static JsonObject? rollback;

    /// <summary>The report file of the persistent folder <paramref name="persistent"/>.</summary>
    public static string PathIn(string persistent) => Path.Combine(persistent, FileName);

    /// <summary>Starts a launcher run: the version the device holds now, before the run changes it.</summary>
    public static void Begin()
    {
        from = Preferences.GetString("local_ver", "");
        startTicks = DateTime.UtcNow.Ticks;
        (files, bytes, retries) = (0, 0, 0);
        failures.Clear();
        rollback = null;
    }

    /// <summary>This run brought back version <paramref name="to"/> in place of <paramref name="bad"/>.</summary>
    public static void RolledBack(string bad, string to, string reason)
    {
        rollback = new JsonObject { ["from"] = bad, ["to"] = to, ["reason"] = reason };
        from = bad;
    }

    /// <summary>A file was downloaded completely to <paramref name="path"/>.</summary>
    public static void Downloaded(string path)
    {
        files++;
        try { bytes += new FileInfo(path).Length; }
        catch (IOException) { }
    }

    public static void Retry() => retries++;

    /// <summary>A failure of the update, by its short code (a status text counts by its HTTP status).</summary>
    public static void Failure(string code)
    {
        var key = StatusCode().Match(code) is { Success: true } m ? "http_" + m.Groups[1].Value : code;
        failures[key] = failures.GetValueOrDefault(key) + 1;
    }

    /// <summary>The launcher reached the game on version <paramref name="to"/>: appends the line when the run updated
    /// anything or met a failure. A report that cannot be written never keeps the game from starting.</summary>
    public static void Entered(string to)
    {
        if (!LauncherTool.trellis.UpdateReport) return;
        if (from == to && files == 0 && failures.Count == 0 && rollback == null) return;
        var fails = new JsonObject();
        foreach (var (code, n) in failures) fails[code] = n;
        var line = new JsonObject
        {
            ["at"] = DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture),
            ["from"] = from,
            ["to"] = to,
            ["files"] = files,
            ["bytes"] = bytes,
            ["retries"] = retries,
            ["failures"] = fails,
            ["seconds"] = Math.Round(TimeSpan.FromTicks(DateTime.UtcNow.Ticks - startTicks).TotalSeconds, 3),
            ["outcome"] = rollback == null ? "entered" : "rolled_back",
            ["rollback"] = rollback?.DeepClone(),
        };
        var path = PathIn(App.PersistentFolder);
        try
        {
            // One write of the whole line, flushed, so a crash leaves at most a last line that does not parse.
            using var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read);
            stream.Write(Encoding.UTF8.GetBytes(line.ToJsonString() + "\n"));
            stream.Flush(flushToDisk: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("update report not written to " + path + ": " + e.Message);
        }
    }

    [GeneratedRegex(@"Status Code: (\d+)")]
    private static partial Regex StatusCode();
}
