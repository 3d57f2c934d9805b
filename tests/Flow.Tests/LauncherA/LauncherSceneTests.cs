using System.Numerics;
using Trellis.Cli;
using Trellis.Engine;
using Xunit;

namespace Flow.Tests.LauncherA;

public class LauncherSceneTests
{
    [Theory]
    [InlineData(true, 334, "ok")]
    [InlineData(true, 146, "cancel")]
    [InlineData(false, 240, "ok")]
    public void A_person_answers_the_dialog_by_clicking_its_buttons(bool withCancel, int x, string expected)
    {
        using var run = new LauncherRun();
        using var host = new EngineHost();
        App.ScreenWidth = 480;
        App.ScreenHeight = 1040;
        new LauncherScene().Build(new RunSettings { PackageFolder = run.Package, DataFolder = run.Data });
        host.Tick(0.05f);
        var ui = host.Scenes.Roots.Select(r => r.GetComponent<LauncherUI>()).Single(u => u != null)!;
        var pressed = new List<string>();
        ui.showDialog(null, "测试", () => pressed.Add("ok"), withCancel ? () => pressed.Add("cancel") : null, 0);
        host.Tick(0.05f);

        // Button centres in window pixels (480 x 1040 for the 750 x 1624 canvas); a lone confirm spans the row.
        host.Input.MovePointer(new Vector2(x, 620));
        host.Input.SetButton(0, true);
        host.Tick(0.05f);
        host.Input.BeginFrame();
        host.Input.SetButton(0, false);
        host.Tick(0.05f);
        host.Input.BeginFrame();
        host.Tick(0.05f);
        Assert.Equal([expected], pressed);
        Assert.False(ui.DialogVisible);
    }
}
