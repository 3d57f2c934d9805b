/*
 * Checks how App derives the screen orientation from the window size and how an explicit value
 * overrides it. App keeps this state for the whole process, so the size is saved before a test and
 * put back after it, along with an orientation reset.
 */
using Trellis.Engine;
using Xunit;

namespace Trellis.Engine.Tests;

public sealed class OrientationTests : IDisposable
{
    private readonly (int W, int H) _saved = (App.ScreenWidth, App.ScreenHeight);

    public void Dispose()
    {
        (App.ScreenWidth, App.ScreenHeight) = _saved;
        App.ResetOrientation();
    }

    /// <summary>
    /// Portrait needs a height greater than the width, so a square window counts as landscape.
    /// </summary>
    [Theory]
    [InlineData(480, 1040, ScreenOrientation.Portrait)]
    [InlineData(1040, 480, ScreenOrientation.LandscapeLeft)]
    [InlineData(600, 600, ScreenOrientation.LandscapeLeft)]
    [InlineData(600, 601, ScreenOrientation.Portrait)]
    public void The_window_shape_tells_the_orientation_and_a_resize_changes_it(int width, int height, ScreenOrientation expected)
    {
        App.ScreenWidth = width;
        App.ScreenHeight = height;
        Assert.Equal(expected, App.Orientation);
        App.Orientation = ScreenOrientation.PortraitUpsideDown;
        Assert.Equal(ScreenOrientation.PortraitUpsideDown, App.Orientation);
        // Assigning Unknown drops the override, and the window's shape decides again.
        App.Orientation = ScreenOrientation.Unknown;
        Assert.Equal(expected, App.Orientation);
    }
}
