using Trellis.Cli;
using Trellis.Tools;

namespace Flow.Tests.LauncherB;

/// <summary>The starter sample's package and patch, loaded once for every flow; the flows only read them.</summary>
internal static class StarterSample
{
    public static SampleContent Content { get; } = SampleContent.Load(StarterRun.SampleFolder(), StarterBundles.Build);
}
