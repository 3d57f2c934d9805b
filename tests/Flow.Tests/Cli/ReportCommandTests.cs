using Xunit;

namespace Flow.Tests.Cli;

public sealed class ReportCommandTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("trellis-report-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void A_line_that_is_not_an_outcome_is_named_and_the_others_still_print()
    {
        File.WriteAllLines(UpdateReport.PathIn(_dir),
        [
            """{"at":"2026-12-24T09:00:00Z","from":"1","to":"2","outcome":"entered","files":3,"bytes":10,"retries":0,"failures":{},"seconds":1.5}""",
            "42",
            """{"at":"2026""",
        ]);

        var (code, output, err) = ConsoleCapture.Run("report", _dir);

        Assert.True(code == 0, err);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(3, lines.Length);
        Assert.Contains("1 -> 2  entered  files 3", lines[0]);
        Assert.Equal("line 2: not a readable outcome (cut short?)", lines[1]);
        Assert.Equal("line 3: not a readable outcome (cut short?)", lines[2]);
    }
}
