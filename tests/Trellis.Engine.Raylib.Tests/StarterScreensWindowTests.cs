using System.Diagnostics;
using Trellis.Cli;
using Xunit;

namespace Trellis.Engine.Raylib.Tests;

/// <summary>The starter game in a real window, driven by synthetic keys and clicks (xdotool): the title screen with
/// its level pager, a level after walking into a coin, and the shop and news panels. Each run ends with a
/// screenshot that is checked here (and was looked at by a person).</summary>
public sealed class StarterScreensWindowTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("trellis-starter-screens-").FullName;
    private readonly string _data;

    public StarterScreensWindowTests()
    {
        var sample = StarterRun.SampleFolder();
        _data = Path.Combine(_folder, "data");
        var (code, output) = AppProcess.Run(TimeSpan.FromSeconds(60), "bundle", "build", Path.Combine(sample, "base", "bundles"), Path.Combine(_data, "ver_data", "ab"));
        Assert.True(code == 0, output);
        (code, output) = AppProcess.Run(TimeSpan.FromSeconds(60), "encrypt", Path.Combine(sample, "base", "lua"), Path.Combine(_data, "lua"));
        Assert.True(code == 0, output);
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void Title_screen_shows_the_pager_and_the_panels_buttons()
    {
        // The very first frame: the pager shows its first card centred already, not sliding into place.
        var (log, shot) = Play("menu", 1, "wait_for 'menu shown'");
        Assert.Contains("[game] menu shown", log);
        Assert.True(shot.Near(240, 700, 0x1B, 0x5E, 0x20, 30), $"the first level card is not green at the centre: {shot.At(240, 700)}");
        Assert.False(shot.Near(60, 700, 0x1B, 0x5E, 0x20, 30), "the first level card reaches the pager's left edge: it is off-centre");
        Assert.True(shot.Near(130, 860, 0x6A, 0x1B, 0x9A, 30), $"no purple shop button: {shot.At(130, 860)}");
        Assert.True(shot.Near(350, 860, 0x01, 0x57, 0x9B, 30), $"no blue news button: {shot.At(350, 860)}");
    }

    [Fact]
    public void Enter_starts_a_level_and_walking_right_takes_a_coin()
    {
        var (log, shot) = Play("level", Cap,
            "until_logged 'level 1 started' xdotool key Return; xdotool keydown Right; wait_for 'coin collected'; xdotool keyup Right; stop");
        Assert.True(log.Contains("[game] coin collected, score 10"), log);
        // The tile map's brick wall at the top left, grass inside it, and the points row showing "10" in orange digits.
        Assert.True(shot.Near(10, 360, 140, 92, 70, 45), $"no brick wall at the map's corner: {shot.At(10, 360)}");
        Assert.True(shot.Near(100, 410, 96, 170, 78, 40), $"no grass inside the walls: {shot.At(100, 410)}");
        Assert.True(shot.Any(380, 460, 20, 50, p => p.R > 200 && p.G is > 100 and < 220 && p.B < 120), "no orange digits in the points row");
    }

    [Fact]
    public void Shop_lists_its_items_and_news_shows_its_entries()
    {
        var (log, shot) = Play("panels", Cap,
            "until_logged 'shop: 3000 items' click 130 860; until_logged 'shop closed' click 240 970; until_logged 'news: 3 entries' click 350 860; stop");
        Assert.Contains("[game] shop: 3000 items", log);
        Assert.Contains("[game] news: 3 entries", log);
        Assert.DoesNotContain("[error]", log);
        // A news row's panel colour and the yellow of its date.
        Assert.True(shot.Near(300, 150, 0x26, 0x32, 0x40, 20), $"no news row: {shot.At(300, 150)}");
        Assert.True(shot.Any(25, 75, 145, 185, p => p.R > 200 && p.G > 170 && p.B < 120), "no yellow date beside the first line of the first row");
    }

    // Runs driven by keys and clicks end when their steps are done (stop), whenever that is on a loaded machine; the
    // frame count only bounds a run whose steps never get there.
    private const int Cap = 3600;

    /// <summary>Runs the app on the title scene for <paramref name="frames"/> frames with a shell script of xdotool
    /// steps (helpers: wait_for TEXT waits for a log line, until_logged TEXT CMD repeats CMD until TEXT is logged once more,
    /// click X Y clicks the window, stop ends the run with SIGTERM, which saves the screenshot of its last frame; keys
    /// go to the focused window); returns the log and the final screenshot.</summary>
    private (string Log, Screenshot Shot) Play(string name, int frames, string steps)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Trellis.Cli.dll");
        var log = Path.Combine(_folder, name + ".log");
        var png = Path.Combine(_folder, name + ".png");
        var script = Path.Combine(_folder, name + ".sh");
        var tries = Path.Combine(_folder, name + ".steps");
        File.WriteAllText(script, $$"""
            dotnet '{{dll}}' run --scene main --data '{{_data}}' --frames {{frames}} --screenshot '{{png}}' > '{{log}}' 2>&1 &
            app=$!
            wait_for() { for i in $(seq 600); do grep -q "$1" '{{log}}' && return 0; kill -0 $app 2>/dev/null || return 1; sleep 0.05; done; return 1; }
            # The window is looked for only while the app runs: a one-frame run may be over before it is found.
            find_window() { for i in $(seq 600); do w=$(xdotool search --onlyvisible --pid $app --name Trellis 2>/dev/null | head -1)
              [ -n "$w" ] && { echo "$w"; return 0; }; kill -0 $app 2>/dev/null || return 1; sleep 0.05; done; return 1; }
            W=$(find_window)
            # Keys go to the focused window through the X test extension, as a person's would.
            xdotool mousemove --window $W 240 520; xdotool windowfocus --sync $W 2>/dev/null
            # A window that has just appeared drops its first input events, so a step is repeated until it shows (each
            # try given a second to show). A click's button is held longer at each try: the window sees a button
            # only as it is at a frame, so a click that a slow frame spans is not seen.
            hold=0.1
            until_logged() { local text=$1 n i j; n=$(grep -c "$text" '{{log}}'); shift; hold=0.1
              for i in $(seq 20); do echo "$* (try $i)" >> '{{tries}}'; "$@"
                for j in $(seq 10); do [ "$(grep -c "$text" '{{log}}')" -gt "$n" ] && return 0; sleep 0.1; done
                hold=$(awk "BEGIN { print ($hold < 1 ? $hold * 2 : 2) }"); done; return 1; }
            click() { xdotool mousemove --window $W $1 $2; sleep 0.1; xdotool mousedown 1; sleep $hold; xdotool mouseup 1; }
            stop() { kill -TERM $app; wait $app; [ $? -eq 143 ]; exit; }
            {{steps}}
            wait $app
            """);
        // A display of its own: on a shared one the windows of tests running beside it open over this one and take
        // its clicks and its keyboard focus.
        var info = new ProcessStartInfo("xvfb-run", ["-a", "-s", "-screen 0 1024x1100x24", "bash", script]);
        using var process = Process.Start(info)!;
        if (!process.WaitForExit(TimeSpan.FromSeconds(150)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"the {name} run did not finish; log: {File.ReadAllText(log)}");
        }
        // The steps' tries come after the app's log, so a failed step shows how often it was tried.
        var text = File.ReadAllText(log) + (File.Exists(tries) ? "\nsteps tried:\n" + File.ReadAllText(tries) : "");
        Assert.True(process.ExitCode == 0, $"the {name} run failed ({process.ExitCode}): {text}");
        return (text, Screenshot.Load(png));
    }
}
