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

    // The rollback of this run or of one cut short before the game was entered, until its line is written.
    private const string PendingRollbackKey = "trellis_rollback_report";

    /// <summary>The report file of the persistent folder <paramref name="persistent"/>.</summary>
    public static string PathIn(string persistent) => Path.Combine(persistent, FileName);

    /// <summary>Starts a launcher run: the version the device holds now, before the run changes it.</summary>
    public static void Begin()
    {
        from = Preferences.GetString("local_ver", "");
        startTicks = DateTime.UtcNow.Ticks;
        (files, bytes, retries) = (0, 0, 0);
        failures.Clear();
    }

    /// <summary>This run brings back version <paramref name="to"/> in place of <paramref name="bad"/>: kept among the
    /// preferences the restore saves, so a kill before the game is entered does not lose the line. A restore run
    /// again keeps the first record, which names the version that failed.</summary>
    public static void RolledBack(string bad, string to, string reason)
    {
        if (Preferences.GetString(PendingRollbackKey, "").Length > 0) return;
        Preferences.SetString(PendingRollbackKey, new JsonObject { ["from"] = bad, ["to"] = to, ["reason"] = reason }.ToJsonString());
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
        var rollback = PendingRollback();
        if (Preferences.HasKey(PendingRollbackKey)) Preferences.DeleteKey(PendingRollbackKey);
        if (!LauncherTool.trellis.UpdateReport) return;
        if (rollback != null) (from, to) = (rollback["from"]!.GetValue<string>(), rollback["to"]!.GetValue<string>());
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

    private static JsonObject? PendingRollback()
    {
        try
        {
            return JsonNode.Parse(Preferences.GetString(PendingRollbackKey, "")) is JsonObject o
                && o["from"] is JsonValue && o["to"] is JsonValue ? o : null;
        }
        catch (System.Text.Json.JsonException) { return null; }
    }

    [GeneratedRegex(@"Status Code: (\d+)")]
    private static partial Regex StatusCode();
}
