using Trellis.Cli;
using Trellis.Tools;

namespace Flow.Tests.LauncherB;

/// <summary>The starter sample's package and patch, loaded once for every flow (the flows only read them), and variants of them.</summary>
internal static class StarterSample
{
    public static SampleContent Content { get; } = SampleContent.Load(StarterRun.SampleFolder(), StarterBundles.Build);

    /// <summary><paramref name="release"/> with a framework that raises <paramref name="message"/> as it starts.</summary>
    public static ContentRelease RaisingAtStart(ContentRelease release, string message)
    {
        var fwk = release.Fwk.Sources.ToDictionary(s => s.Key, s => s.Value);
        fwk["fwk/kqfwk.lua"] = fwk["fwk/kqfwk.lua"].Replace("function fwk:_z__start()", $"function fwk:_z__start() error('{message}')", StringComparison.Ordinal);
        return release with { Fwk = new ScriptArchive(fwk) };
    }
}
