using Trellis.Cli;
using Xunit;

namespace Flow.Tests.Cli;

public sealed class BundleCommandTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("trellis-bundle-cmd-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void An_output_that_cannot_be_written_is_reported_and_the_command_fails()
    {
        var blocked = Path.Combine(_dir, "out");
        File.WriteAllText(blocked, "a file where the output folder should be");
        var sources = Path.Combine(StarterRun.SampleFolder(), "base", "bundles");

        Assert.Equal(1, new BundleCommand().Run(["build", sources, blocked]));
        Assert.Equal("a file where the output folder should be", File.ReadAllText(blocked));
    }
}
