using System.Globalization;
using System.Text.Json;

namespace Trellis.Cli;

/// <summary>`trellis report`: the last update outcomes recorded in a persistent data folder.</summary>
public sealed class ReportCommand : ICommand
{
    public string Name => "report";

    public string Usage => "report DATA [--last N]";

    public string Summary => "Prints the last update outcomes (versions, files, bytes, retries, failures by code, time) that the "
        + "launcher recorded in the persistent data folder DATA.";

    public IReadOnlyList<OptionHelp> Options =>
    [
        new("DATA", "The persistent data folder of a game (the --data folder of `trellis run`)."),
        new("--last N", "How many of the newest outcomes to print (default 5)."),
    ];

    public int Run(string[] args)
    {
        var a = new ArgReader(args);
        var last = a.IntOption("--last", 1) ?? 5;
        var data = a.Rest(1, "a persistent data folder: report DATA")[0];
        if (!Directory.Exists(data)) throw new UsageException($"data folder '{data}' does not exist");
        var path = UpdateReport.PathIn(data);
        if (!File.Exists(path))
        {
            Console.WriteLine($"no update recorded in {Path.GetFullPath(data)} (the package's \"trellis\" object needs \"update_report\": true)");
            return 0;
        }
        string[] lines;
        try { lines = File.ReadAllLines(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new CommandFailure($"cannot read {path}: {e.Message}", e);
        }
        var numbered = lines.Select((text, i) => (text, number: i + 1)).Where(l => l.text.Length > 0).ToList();
        foreach (var (text, number) in numbered.Skip(Math.Max(0, numbered.Count - last))) Console.WriteLine(Describe(text, number));
        return 0;
    }

    /// <summary>One outcome as a line of text; a line that does not parse (a write cut short) says so.</summary>
    internal static string Describe(string line, int number)
    {
        try
        {
            using var doc = JsonDocument.Parse(line);
            var r = doc.RootElement;
            if (r.ValueKind != JsonValueKind.Object) return Unreadable(number);
            string Text(string name) => Member(r, name);
            var failures = r.TryGetProperty("failures", out var f) && f.ValueKind == JsonValueKind.Object
                ? string.Join(" ", f.EnumerateObject().Select(p => p.Name + "=" + p.Value))
                : "";
            var rollback = r.TryGetProperty("rollback", out var rb) && rb.ValueKind == JsonValueKind.Object
                ? $"  rolled back {Member(rb, "from")} -> {Member(rb, "to")}: {Member(rb, "reason")}"
                : "";
            var bytes = long.TryParse(Text("bytes"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var b) ? LauncherTool.number_format(b) : Text("bytes");
            return $"{Text("at")}  {(Text("from").Length == 0 ? "(none)" : Text("from"))} -> {Text("to")}  {Text("outcome")}  "
                + $"files {Text("files")}  {bytes}  retries {Text("retries")}  failures {(failures.Length == 0 ? "none" : failures)}  {Text("seconds")} s{rollback}";
        }
        catch (JsonException)
        {
            return Unreadable(number);
        }
    }

    private static string Unreadable(int number) => $"line {number}: not a readable outcome (cut short?)";

    private static string Member(JsonElement o, string name) => o.TryGetProperty(name, out var v) ? v.ToString() : "";
}
