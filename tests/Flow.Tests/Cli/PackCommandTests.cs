using System.IO.Compression;
using Trellis.Cli;
using Xunit;

namespace Flow.Tests.Cli;

/// <summary>`trellis pack` on a game with scripts outside the framework and game folders, and versions that do not
/// follow their content.</summary>
public sealed class PackCommandTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("trellis-pack-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string Game => Path.Combine(_dir, "game");

    private string Out => Path.Combine(_dir, "out");

    private void Write(string relative, string text)
    {
        var path = Path.Combine(Game, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    private static IEnumerable<string> Entries(string zip)
    {
        using var archive = ZipFile.OpenRead(zip);
        return archive.Entries.Select(e => e.FullName).ToList();
    }

    [Fact]
    public void Every_lua_folder_travels_and_a_change_without_its_version_is_warned_of()
    {
        foreach (var file in Directory.EnumerateFiles(StarterRun.SampleFolder(), "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(Game, Path.GetRelativePath(StarterRun.SampleFolder(), file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        Write("base/lua/ui/widgets/button.lua", "return {}");
        Write("base/lua/util.lua", "return {}");
        Write("base/lua/config/levels/one.lua", "return {}");

        var first = ConsoleCapture.Run("pack", Game, Out);

        Assert.Equal(0, first.Code);
        // They travel, but `require` looks only under fwk/, game/ and config/: the pack says so instead of the game
        // failing at run time.
        var reach = "trellis pack: warning: lua/ui/, lua/util.lua cannot be required";
        Assert.StartsWith(reach, first.Err, StringComparison.Ordinal);
        Assert.Single(first.Err.TrimEnd().Split('\n'));
        // The sample's own game scripts, and the added ones from folders beside fwk/, game/ and config/.
        var gameScripts = Directory.EnumerateFiles(Path.Combine(StarterRun.SampleFolder(), "base", "lua", "game"))
            .Select(f => "game/" + Path.GetFileName(f));
        Assert.Equal(gameScripts.Concat(["config/levels/one.lua", "ui/widgets/button.lua", "util.lua"]).Order(StringComparer.Ordinal),
            Entries(Path.Combine(Out, "server", "pkg", "2.0.1.zip")).Order(StringComparer.Ordinal));
        Assert.Equal(["fwk/kqfwk.lua"], Entries(Path.Combine(Out, "server", "pkg", "1.0.2.zip")));

        // The game scripts change in the patch, but "game_ver" stays 2.0.1 as in the package and the last pack.
        Write("patch/lua/ui/widgets/button.lua", "return { pressed = true }");
        var second = ConsoleCapture.Run("pack", Game, Out);

        Assert.Equal(0, second.Code);
        var warnings = second.Err.TrimEnd().Split('\n').Where(w => !w.StartsWith(reach, StringComparison.Ordinal)).ToArray();
        Assert.Equal(2, warnings.Length);
        Assert.All(warnings, w => Assert.Contains("warning: the game scripts (lua/ outside fwk/ and config/*.lua) changed", w));
        Assert.Contains("from package to patch but \"game_ver\" is \"2.0.1\" in both", warnings[0]);
        Assert.Contains("from the last pack's patch to this one", warnings[1]);
    }
}
