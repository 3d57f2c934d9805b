using Trellis.Cli;
using Xunit;

namespace Flow.Tests.Cli;

public sealed class RunArgumentsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("trellis-args-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData("{", "not readable JSON")]
    [InlineData("[1]", "must hold a JSON object")]
    public void An_activity_file_that_does_not_parse_is_a_usage_error(string json, string expected)
    {
        var file = Path.Combine(_dir, "activity.json");
        File.WriteAllText(file, json);

        var e = Assert.Throws<UsageException>(() => RunCommand.Parse(["--headless", "--activity", file]));

        Assert.Contains(file, e.Message);
        Assert.Contains(expected, e.Message);
    }
}
