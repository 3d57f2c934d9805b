using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Trellis.Cli;

/// <summary>`trellis new DIR`: a new game folder from the template: a framework, a main script, one bundle with a
/// view, and the versions file that `trellis dev`, `trellis pack` and `trellis serve` read as they are.</summary>
public sealed partial class NewCommand : ICommand
{
    public const string TemplateName = "game";

    public string Name => "new";

    public string Usage => "new DIR";

    public string Summary => "Creates the game folder DIR from the template (versions.json, base/lua/fwk, base/lua/game, base/lua/config, "
        + "base/bundles/ui/main, patch/); run it with `trellis dev DIR`.";

    public IReadOnlyList<OptionHelp> Options =>
    [
        new("DIR", "The new game folder; it must not exist yet or be empty. Its name becomes the game's online parameter set name."),
    ];

    public int Run(string[] args)
    {
        var dir = new ArgReader(args).Rest(1, "the new game's folder: new DIR")[0];
        var target = Path.GetFullPath(dir);
        if (File.Exists(target) || (Directory.Exists(target) && Directory.EnumerateFileSystemEntries(target).Any()))
            throw new CommandFailure($"'{target}' already exists and is not an empty folder; pick a new folder");
        var template = TemplateFolder();
        try
        {
            foreach (var file in Directory.EnumerateFiles(template, "*", SearchOption.AllDirectories))
            {
                var to = Path.Combine(target, Path.GetRelativePath(template, file));
                Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                File.Copy(file, to);
            }
            var versions = Path.Combine(target, "versions.json");
            var json = JsonNode.Parse(File.ReadAllText(versions))!.AsObject();
            json["online_param"] = SetName(Path.GetFileName(Path.TrimEndingDirectorySeparator(target)));
            File.WriteAllText(versions, json.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true }) + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new CommandFailure($"cannot write the new game into '{target}': {e.Message}", e);
        }
        var shown = dir.Contains(' ') ? "'" + dir + "'" : dir;
        Console.WriteLine($"created {target}");
        Console.WriteLine($"  run it:      trellis dev {shown}    (edit its scripts and bundles; the window follows)");
        Console.WriteLine($"  publish it:  trellis pack {shown} OUT, then trellis serve OUT/server --params OUT/params.json --port 8080");
        return 0;
    }

    // Parameter set names travel in requests and file names: letters, digits, "-" and "_" only.
    private static string SetName(string folderName)
    {
        var name = NotNameCharacters().Replace(folderName, "_").Trim('_');
        return name.Length > 0 ? name : "game";
    }

    [GeneratedRegex("[^A-Za-z0-9_-]+")]
    private static partial Regex NotNameCharacters();

    /// <summary>The template: beside the program, or in the source tree above it.</summary>
    public static string TemplateFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "templates", TemplateName);
            if (File.Exists(Path.Combine(candidate, "versions.json"))) return candidate;
        }
        throw new CommandFailure($"the game template (templates/{TemplateName}/versions.json) is neither beside the program in '{AppContext.BaseDirectory}' nor in a parent folder");
    }
}
