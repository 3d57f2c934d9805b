using System.Text.Json;

namespace Trellis.Cli;

/// <summary>The plain sources `trellis dev` runs: a folder with "lua/" (and "bundles/") as it is, or, for a game with
/// versions.json, its patch release's source folders laid over each other in a working copy under the data folder.</summary>
public static class DevSources
{
    /// <summary>The folder to run, with "lua/" and optionally "bundles/"; rewritten on every call for an overlay game.</summary>
    public static string Prepare(string gameFolder, string dataFolder)
    {
        var game = Path.GetFullPath(gameFolder);
        if (Directory.Exists(Path.Combine(game, "lua"))) return game;
        var versions = Path.Combine(game, "versions.json");
        if (!File.Exists(versions))
            throw new CommandFailure($"'{game}' is not a game folder: it has neither versions.json nor a lua folder (`trellis new DIR` makes one)");
        var copy = Path.Combine(Path.GetFullPath(dataFolder), "dev", "sources", Path.GetFileName(game));
        if (Directory.Exists(copy)) Directory.Delete(copy, recursive: true);
        Directory.CreateDirectory(copy);
        foreach (var source in PatchSources(versions))
        {
            var from = Path.Combine(game, source);
            if (!Directory.Exists(from)) throw new CommandFailure($"{versions}: the source folder '{source}' of \"patch\" does not exist");
            // A later source's file replaces the file of the same path in an earlier one, as the patch release has it.
            foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            {
                var to = Path.Combine(copy, Path.GetRelativePath(from, file));
                Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                File.Copy(file, to, overwrite: true);
            }
        }
        return copy;
    }

    private static List<string> PatchSources(string versions)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(versions));
            if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("patch", out var patch)
                && patch.ValueKind == JsonValueKind.Object && patch.TryGetProperty("sources", out var sources) && sources.ValueKind == JsonValueKind.Array
                && sources.EnumerateArray().All(s => s.ValueKind == JsonValueKind.String))
            {
                var names = sources.EnumerateArray().Select(s => s.GetString()!).ToList();
                var bad = names.FirstOrDefault(n => n.Length == 0 || n.Contains('/') || n.Contains('\\') || n is "." or "..");
                if (bad != null) throw new CommandFailure($"{versions}: the source '{bad}' of \"patch\" must be a folder name of the game");
                return names;
            }
        }
        catch (JsonException e)
        {
            throw new CommandFailure($"{versions} is not valid JSON: {e.Message}", e);
        }
        throw new CommandFailure($"{versions}: expected \"patch\": {{\"sources\": [folder names]}}");
    }
}
