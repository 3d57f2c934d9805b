using KQFwk.Core;
using Trellis.Engine;
using Xunit;

namespace Trellis.Tests.Host;

public sealed class LaunchHandleLogTests : IDisposable
{
    private readonly HostHarness _h = new();

    public void Dispose() => _h.Dispose();

    [Fact]
    public void Stamp_uses_full_width_colons() =>
        Assert.Equal("2024-03-05_14\uFF1A07\uFF1A09", MainBehaviour.Stamp(new DateTime(2024, 3, 5, 14, 7, 9)));

    [Fact]
    public void Every_message_goes_to_the_full_log_and_all_but_plain_ones_to_the_error_log()
    {
        var folder = Path.Combine(HostHarness.Persistent, "dev_log");
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
        var main = new SceneObject("Main").AddComponent<MainBehaviour>();

        main.LaunchHandleLog();
        Log.Info("plain line");
        Log.Warning("careful");
        Log.Error("broken");

        var full = Directory.GetFiles(folder, "log*.txt").Single();
        var errors = Directory.GetFiles(folder, "err_log*.txt").Single();
        var stamp = Path.GetFileName(full)[3..^4];
        Assert.Matches(@"^\d{4}-\d\d-\d\d_\d\d\uFF1A\d\d\uFF1A\d\d$", stamp);
        Assert.Equal("err_log" + stamp + ".txt", Path.GetFileName(errors));
        Assert.Equal("plain line\ncareful\nbroken\n", File.ReadAllText(full));
        Assert.Equal("careful\nbroken\n", File.ReadAllText(errors));

        EngineObject.DestroyImmediate(main.SceneObject);
        Log.Info("after the component");
        Assert.DoesNotContain("after", File.ReadAllText(full));
    }

    [Fact]
    public void A_second_call_moves_to_new_files_and_writes_each_line_once()
    {
        var folder = Path.Combine(HostHarness.Persistent, "dev_log");
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
        var main = new SceneObject("Main").AddComponent<MainBehaviour>();
        main.LaunchHandleLog();
        Log.Info("first");
        // Stamps have whole seconds: wait for the next one so the second pair gets new names.
        Thread.Sleep(1100);
        main.LaunchHandleLog();
        Log.Warning("second");

        var logs = Directory.GetFiles(folder, "log*.txt").Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(2, logs.Length);
        Assert.Equal("first\n", File.ReadAllText(logs[0]));
        Assert.Equal("second\n", File.ReadAllText(logs[1]));
        var errors = Directory.GetFiles(folder, "err_log*.txt").Order(StringComparer.Ordinal).ToArray();
        Assert.Equal("second\n", File.ReadAllText(errors[1]));

        EngineObject.DestroyImmediate(main.SceneObject);
        Log.Info("after the component");
        Assert.Equal("second\n", File.ReadAllText(logs[1]));
    }
}
