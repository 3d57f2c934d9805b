using System.Net;
using System.Net.Sockets;
using Flow.Tests.LauncherB;
using Trellis.Cli;
using Xunit;

namespace Flow.Tests.Cli;

/// <summary>The `trellis` program's manners: version, help for every command, one-line errors, signals.</summary>
public sealed class CommandLineTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("trellis-cli-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static (int Code, string Out, string Err) Run(params string[] args) => ConsoleCapture.Run(args);

    public static TheoryData<string> CommandNames() => new(CommandRegistry.All().Select(c => c.Name));

    [Theory]
    [MemberData(nameof(CommandNames))]
    public void Every_command_explains_every_option_of_its_usage_in_all_three_help_forms(string name)
    {
        var command = CommandRegistry.All().Single(c => c.Name == name);
        var explained = command.Options.Select(o => o.Name.Split(' ')[0]).ToHashSet();
        // Every --option, and every positional argument (the upper-case words before the first option).
        var options = command.Usage.Split(' ', '[', ']', '|').Where(t => t.StartsWith("--", StringComparison.Ordinal));
        var positional = command.Usage.Split(' ').TakeWhile(t => !t.StartsWith('[')).Where(t => t.Length > 1 && t.All(char.IsUpper));
        var unexplained = options.Concat(positional).Where(t => !explained.Contains(t)).ToList();
        Assert.True(unexplained.Count == 0, "not explained: " + string.Join(", ", unexplained));
        Assert.All(command.Options, o => Assert.False(string.IsNullOrWhiteSpace(o.Text), o.Name));

        var help = Run("help", name);
        Assert.Equal(0, help.Code);
        Assert.Contains("usage: trellis " + command.Usage, help.Out);
        Assert.All(command.Options, o => Assert.Contains(o.Text, help.Out));
        Assert.Equal(help, Run(name, "--help"));
        Assert.Equal(help, Run(name, "-h"));
    }

    [Fact]
    public void Version_and_unknown_names_answer_in_one_line()
    {
        var version = Run("--version");
        Assert.Equal((0, "trellis " + CommandLine.Version + "\n", ""), (version.Code, version.Out.Replace("\r", ""), version.Err));
        Assert.Matches(@"^\d+\.\d+\.\d+", CommandLine.Version);
        Assert.Equal(2, Run("help", "nope").Code);
        Assert.Equal(2, Run("nope").Code);
    }

    [Fact]
    public void A_busy_port_an_unwritable_data_folder_a_missing_package_and_no_display_are_one_line_each()
    {
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        var port = ((IPEndPoint)taken.LocalEndpoint).Port;
        File.WriteAllText(Path.Combine(_dir, "file"), "");
        Directory.CreateDirectory(Path.Combine(_dir, "empty"));

        var cases = new[]
        {
            (Run("serve", _dir, "--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture)), $"port {port} on 127.0.0.1 is already in use"),
            (Run("run", "--headless", "--data", Path.Combine(_dir, "file", "data")), "the data folder '" + Path.Combine(_dir, "file", "data") + "' cannot be written"),
            (Run("run", "--headless", "--data", Path.Combine(_dir, "data"), "--package", Path.Combine(_dir, "empty")), "is not an installation package: it has no Param_config.json"),
            (Run("run", "--headless", "--minimal", "--data", Path.Combine(_dir, "data"), "--package", Path.Combine(_dir, "empty")), "game.zip, fwk.zip, config.zip, ab.zip missing"),
        };
        var display = (Environment.GetEnvironmentVariable("DISPLAY"), Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        Environment.SetEnvironmentVariable("DISPLAY", null);
        Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
        try
        {
            cases = [.. cases, (Run("run", "--frames", "1", "--data", Path.Combine(_dir, "data")), "there is no display to open the window on")];
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", display.Item1);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", display.Item2);
        }
        foreach (var ((code, output, error), expected) in cases)
        {
            Assert.Equal(1, code);
            Assert.Contains(expected, error);
            Assert.Single(error.TrimEnd().Split('\n'));
            Assert.DoesNotContain("   at ", error + output);
        }
    }

    [Theory]
    [InlineData(15, 143)]
    [InlineData(2, 130)]
    public void A_signal_ends_a_run_of_the_built_in_sample_waiting_at_its_dialog(int signal, int exitCode)
    {
        // Unpaced: the splash's seconds pass in frames, and the stop is checked at every frame either way.
        using var app = AppChild.Start(false, "run", "--headless", "--unpaced", "--data", Path.Combine(_dir, "data"));
        app.WaitForLine("waits for the player at a dialog");
        Assert.Contains(app.Lines, l => l.Contains("--auto-confirm", StringComparison.Ordinal));

        app.Signal(signal);

        Assert.True(app.Wait(TimeSpan.FromSeconds(10)), "the run did not end on the signal:\n" + app.Output);
        Assert.Equal(exitCode, app.ExitCode);
    }
}
