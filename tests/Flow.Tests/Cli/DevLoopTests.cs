using Flow.Tests.LauncherB;
using Xunit;

namespace Flow.Tests.Cli;

/// <summary>A game developer's loop: `trellis new`, `trellis dev`, edit, see it live; a broken edit keeps the run.</summary>
public sealed class DevLoopTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("trellis-dev-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void A_new_game_runs_from_its_sources_and_an_edit_is_live_without_a_restart()
    {
        var game = Path.Combine(_dir, "my game");
        var made = ConsoleCapture.Run("new", game);
        Assert.Equal(0, made.Code);
        Assert.Contains("\"online_param\": \"my_game\"", File.ReadAllText(Path.Combine(game, "versions.json")));
        var again = ConsoleCapture.Run("new", game);
        Assert.Equal((1, true), (again.Code, again.Err.Contains("already exists", StringComparison.Ordinal)));

        using var app = AppChild.Start(false, "dev", game, "--headless", "--data", Path.Combine(_dir, "data"));
        app.WaitForLine("[game] shown: My game");
        // The run names the game's folder, not the program's.
        Assert.Contains(app.Lines, l => l.StartsWith($"[info] trellis: game {game} (built into ", StringComparison.Ordinal));

        // A script that does not compile is reported and the run goes on.
        var main = Path.Combine(game, "base", "lua", "game", "main.lua");
        var source = File.ReadAllText(main);
        var mark = app.Lines.Count;
        File.WriteAllText(main, source + "\nthis is not lua\n");
        app.WaitForLine("the game module did not load", mark);

        // The fix and a changed text, both in the patch overlay and the base: the new texts show.
        mark = app.Lines.Count;
        File.WriteAllText(main, source);
        var strings = Path.Combine(game, "patch", "lua", "config", "strings.lua");
        Directory.CreateDirectory(Path.GetDirectoryName(strings)!);
        File.WriteAllText(strings, File.ReadAllText(Path.Combine(game, "base", "lua", "config", "strings.lua")).Replace("My game", "Patched game"));
        app.WaitForLine("[game] shown: Patched game", mark);

        app.Signal(15);
        Assert.True(app.Wait(TimeSpan.FromSeconds(10)), app.Output);
        Assert.Equal(143, app.ExitCode);
    }
}
