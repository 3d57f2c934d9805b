using KQFwk.Core;
using Trellis.Engine;
using Trellis.Tools;
using Xunit;

namespace Flow.Tests.LauncherB;

/// <summary>Preferences that cannot be written (here a folder where the save's temporary file goes, which even a
/// superuser cannot write through): an up-to-date install still starts; an update waits at a dialog naming the
/// file and goes on once the save works.</summary>
public sealed class UnwritablePreferencesTests
{
    private static readonly SampleContent Sample = StarterSample.Content;

    private static string Blocker => Path.Combine(LauncherRig.Data, "preferences.json.tmp" + Environment.ProcessId);

    [Fact]
    public void An_up_to_date_install_starts()
    {
        using var rig = Updated();
        Directory.CreateDirectory(Blocker);
        rig.Dialogs.Clear();

        rig.Start();

        Assert.Empty(rig.Dialogs);
        Assert.True(KQLuaEnv.HasFramework);
    }

    [Fact]
    public void An_update_asks_to_retry_the_save_and_then_completes()
    {
        using var rig = new LauncherRig();
        rig.StartFromPackage(Sample);
        rig.Publish(Sample.Patch);
        Directory.CreateDirectory(Blocker);
        rig.EachFrame = r =>
        {
            if (r.Dialogs.Any(d => d.StartsWith("保存设置失败", StringComparison.Ordinal)) && Directory.Exists(Blocker)) Directory.Delete(Blocker);
        };

        rig.Start();

        Assert.Contains(rig.Dialogs, d => d.StartsWith("保存设置失败", StringComparison.Ordinal) && d.Contains("preferences.json"));
        Assert.Contains("版本 2", LauncherRig.InstalledScript("config/strings.lua"));
        Preferences.Open(Path.Combine(LauncherRig.Data, "preferences.json"));
        Assert.Equal("2", Preferences.GetString("local_ver"));
    }

    private static LauncherRig Updated()
    {
        var rig = new LauncherRig();
        rig.OfferPatch(Sample);
        rig.Start();
        return rig;
    }
}
