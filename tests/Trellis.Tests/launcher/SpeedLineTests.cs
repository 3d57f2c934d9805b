using Trellis.Engine;
using Xunit;

namespace Trellis.Tests.Launcher;

public class SpeedLineTests : IDisposable
{
    private readonly EngineHost _host = new();
    private readonly LauncherUI _ui;
    private long _now = 1_000_000_000;

    public SpeedLineTests()
    {
        var obj = new SceneObject("L");
        _ui = obj.AddComponent<LauncherUI>();
        var launcher = obj.AddComponent<global::Launcher>();
        launcher.launcherUI = _ui;
        LauncherDownLoad.launcher = launcher;
        LauncherDownLoad.last_info_time = 0;
        LauncherDownLoad.speedinfo = "";
        global::Launcher.utcTicks = () => _now;
    }

    public void Dispose()
    {
        LauncherDownLoad.launcher = null;
        global::Launcher.utcTicks = static () => DateTime.UtcNow.Ticks;
        _host.Dispose();
    }

    [Theory]
    [InlineData(4_000_000f, 1_000_000f, 100_000f, "本次下载 3.81mb,速度 97.66kb/s 剩余时间 0分30秒")]
    [InlineData(10_000_000f, 1_000_000f, 100_000f, "本次下载 9.54mb,速度 97.66kb/s 剩余时间 1分30秒")]
    [InlineData(10_000_000f, 1_000_000f, 0f, "本次下载 9.54mb,速度 0.00b/s 剩余时间 0分0秒")]
    public void The_line_gives_size_speed_and_time_left(float total, float received, float speed, string line)
    {
        LauncherDownLoad.OnProgress(null, received / total, received, total, speed, 1000);
        Assert.Equal(line, LauncherDownLoad.speedinfo);
        Assert.Equal(line, _ui.SpeedLine);
        Assert.Equal(received / total, _ui.Fill, 5);
    }

    [Fact]
    public void The_line_is_composed_at_most_once_a_second_while_the_bar_follows_every_fragment()
    {
        var lines = new List<string>();
        for (var i = 1; i <= 6; i++)
        {
            LauncherDownLoad.OnProgress(null, i / 10f, i * 100_000, 1_000_000, 100_000 * i, 100_000);
            lines.Add(_ui.SpeedLine);
            Assert.Equal(i / 10f, _ui.Fill, 5);
            _now += 4_000_000;
        }
        // Composed at 0 s, then first after more than 1 s: at 1.2 s (fragment 4).
        Assert.Equal(2, lines.Distinct().Count());
        Assert.Equal(lines[0], lines[2]);
        Assert.NotEqual(lines[2], lines[3]);
        Assert.Equal(lines[3], lines[5]);
    }

    [Fact]
    public void A_progress_action_of_the_caller_replaces_the_built_in_display()
    {
        var seen = new List<float>();
        _ui.setProgressEX(0.1f, "mine");
        LauncherDownLoad.OnProgress((f, c, a, t, d) => seen.AddRange([f, c, a, t, d]), 0.5f, 50, 100, 10, 5);
        Assert.Equal([0.5f, 50, 100, 10, 5], seen);
        Assert.Equal("mine", _ui.SpeedLine);
        Assert.Equal(0.1f, _ui.Fill, 5);
    }
}
