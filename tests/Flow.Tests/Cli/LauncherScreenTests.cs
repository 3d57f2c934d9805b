using KQFwk.Core;
using Flow.Tests.LauncherB;
using Trellis.Cli;
using Trellis.Tools;
using Xunit;

namespace Flow.Tests.Cli;

/// <summary>The app's own launcher screen on a first start of the sample.</summary>
public sealed class LauncherScreenTests
{
    [Fact]
    public void No_empty_frame_comes_between_the_launcher_and_the_game()
    {
        var sample = StarterSample.Content;
        using var rig = new LauncherRig();
        rig.OfferPatch(sample);
        var framesInGame = 0;

        rig.Start(new RunSettings { PackageFolder = rig.PackageFolder, DataFolder = LauncherRig.Data },
            r => KQLuaEnv.HasFramework && ++framesInGame > 5);

        Assert.Equal(0, rig.EmptyFrames);
    }
}
