using Xunit;

namespace Trellis.Tests.Launcher.LauncherB;

public sealed class PatchBarTests
{
    [Theory]
    [InlineData(0f, 0L, 1f)]
    [InlineData(123f, 0L, 1f)]
    [InlineData(0f, 10L, 0f)]
    [InlineData(5f, 10L, 0.5f)]
    [InlineData(10f, 10L, 1f)]
    public void The_bar_of_the_whole_patch(float received, long total, float expected) =>
        Assert.Equal(expected, LauncherPatch.BarFraction(received, total));
}
