using Trellis.Engine;
using Xunit;

namespace Trellis.Tests.Launcher.LauncherB;

/// <summary>What the launcher screen shows while the patch downloads.</summary>
public sealed class PatchBarTests : IDisposable
{
    private readonly EngineHost _host = new();
    private readonly LauncherUI _ui;

    public PatchBarTests()
    {
        _ui = new SceneObject("Screen").AddComponent<LauncherUI>();
        _host.Tick(0.1f);
        // Not ticked: the stage chain must not start.
        var launcher = new SceneObject("Launcher").AddComponent<global::Launcher>();
        launcher.launcherUI = _ui;
        LauncherPatch.launcher = launcher;
        LauncherPatch.patch_size_t = 0;
        LauncherPatch.last_info_time = 0;
        LauncherPatch.CountFile(-1, 0);
    }

    public void Dispose()
    {
        LauncherPatch.launcher = null;
        _host.Dispose();
    }

    [Theory]
    [InlineData(0f, 0L, 1f, "(100%)")]
    [InlineData(123f, 0L, 1f, "(100%)")]
    [InlineData(0f, 10L, 0f, "(0%)")]
    [InlineData(5f, 10L, 0.5f, "(50%)")]
    [InlineData(10f, 10L, 1f, "(100%)")]
    public void The_screen_shows_the_bar_of_the_whole_patch(float received, long total, float fill, string percent)
    {
        _ui.setProgress(1f, 1f, 1);
        LauncherPatch.patch_size = total;
        LauncherPatch.CountFile(0, total);
        LauncherPatch.OnPatchProgress(0, received, total, 1, received);
        Assert.Equal(fill, _ui.Fill, 5);
        Assert.Equal(percent, _ui.PercentLabel);
        Assert.Equal("", _ui.ProgressLabel);
        Assert.NotEqual("", _ui.SpeedLine);
    }

    [Theory]
    // Positions in the file reported by each attempt: a resume, a restart from zero, an oversized wrong answer.
    [InlineData("4,6 | 6,10", 1f)]
    [InlineData("4,10 | 2,10", 1f)]
    [InlineData("12 | 10", 1f)]
    [InlineData("4 | 2", 0.4f)]
    public void A_fetched_again_file_counts_each_byte_once(string attempts, float fill)
    {
        LauncherPatch.patch_size = 10;
        LauncherPatch.CountFile(0, 10);
        var bars = new List<float>();
        foreach (var attempt in attempts.Split('|'))
        {
            LauncherPatch.CountFile(0, 10);
            foreach (var position in attempt.Split(',').Select(float.Parse))
            {
                LauncherPatch.OnPatchProgress(0, position, 10, 1, 0);
                bars.Add(_ui.Fill);
            }
        }
        Assert.Equal(fill, _ui.Fill, 5);
        Assert.Equal(bars.Order(), bars);
        Assert.True(LauncherPatch.patch_size_t <= LauncherPatch.patch_size);
    }
}
