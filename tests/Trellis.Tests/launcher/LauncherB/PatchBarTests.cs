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
        LauncherPatch.OnPatchProgress(0, received, total, 1, received);
        Assert.Equal(fill, _ui.Fill, 5);
        Assert.Equal(percent, _ui.PercentLabel);
        Assert.Equal("", _ui.ProgressLabel);
        Assert.NotEqual("", _ui.SpeedLine);
    }
}
