using Trellis.Engine;
using Xunit;

namespace Trellis.Tests.Launcher;

public class LauncherUITests : IDisposable
{
    private readonly EngineHost _host = new();
    private readonly LauncherUI _ui;

    public LauncherUITests()
    {
        LauncherUI.autoConfirm = false;
        _ui = new SceneObject("Screen").AddComponent<LauncherUI>();
        _host.Tick(0.1f);
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_screen_opens_with_one_of_one_and_a_full_bar()
    {
        Assert.Equal("(1/1)", _ui.ProgressLabel);
        Assert.Equal(1f, _ui.Fill);
        Assert.False(_ui.DialogVisible);
    }

    [Theory]
    // form, total, current, type -> counter, percentage, bar; each row starts from a full bar with "(100%)" and no
    // counter, so "keep" means the percentage was left alone.
    [InlineData("int", 10f, 3f, 1, "(3/10)", "keep", 0.3f)]
    [InlineData("float", 10f, 3f, 1, "(3/10)", "30%", 0.3f)]
    [InlineData("int", 0.5f, 0f, 2, "", "50%", 0.5f)]
    [InlineData("float", 0.5f, 0f, 2, "50%", "50%", 0.5f)]
    [InlineData("int", 3f, 2f, 3, "(2/3)", "67%", 0.6666667f)]
    [InlineData("float", 8f, 2.5f, 3, "(2.5/8)", "31%", 0.3125f)]
    [InlineData("float", 100f, 12.5f, 1, "(12.5/100)", "13%", 0.125f)]
    [InlineData("int", 10f, 3f, 4, "", "keep", 1f)]
    [InlineData("float", 10f, 3f, 0, "", "keep", 1f)]
    [InlineData("int", 0f, 0f, 3, "(0/0)", "100%", 1f)]
    public void SetProgress_shows_what_its_type_asks_for(string form, float total, float current, int type, string counter, string percent, float bar)
    {
        _ui.setProgressEX(1, null);
        const string kept = "(100%)";
        if (form == "int") _ui.setProgress(total, (int)current, type);
        else _ui.setProgress(total, current, type);
        Assert.Equal(counter, _ui.ProgressLabel);
        Assert.Equal(percent == "keep" ? kept : percent, _ui.PercentLabel);
        Assert.Equal(bar, _ui.Fill, 5);
    }

    [Fact]
    public void A_new_step_message_starts_from_an_empty_bar_and_the_same_one_keeps_it()
    {
        _ui.setTip("check");
        _ui.setProgress(1f, 1f, 1);
        _ui.setTip("check");
        Assert.Equal(("(1/1)", "100%", 1f), (_ui.ProgressLabel, _ui.PercentLabel, _ui.Fill));

        _ui.setTip("download");
        Assert.Equal(("", "", 0f), (_ui.ProgressLabel, _ui.PercentLabel, _ui.Fill));
    }

    [Fact]
    public void SetProgressEX_shows_the_fraction_in_parentheses_and_keeps_an_absent_speed_line()
    {
        _ui.setProgressEX(0.2f, "speed line");
        _ui.setProgressEX(0.456f, null);
        Assert.Equal("(46%)", _ui.PercentLabel);
        Assert.Equal("", _ui.ProgressLabel);
        Assert.Equal(0.456f, _ui.Fill, 5);
        Assert.Equal("speed line", _ui.SpeedLine);
        _ui.setProgressEX(1, "");
        Assert.Equal("", _ui.SpeedLine);
    }

    public enum Press { Ok, Cancel }

    [Theory]
    [InlineData(Press.Ok, 0f, "ok")]
    [InlineData(Press.Cancel, 0f, "cancel")]
    [InlineData(Press.Ok, 1f, "ok")]
    [InlineData(Press.Cancel, 1f, "cancel")]
    public void A_button_hides_the_dialog_and_runs_its_action_after_the_click_delay(Press press, float delay, string ran)
    {
        var log = new List<string>();
        _ui.showDialog(null, "first", () => log.Add("ok"), () => log.Add("cancel"), delay);
        _ui.showDialog(null, "second", () => log.Add("second ok"), null, 0);
        Assert.Equal("first", _ui.DialogContent);
        Assert.True(_ui.DialogVisible);

        if (press == Press.Ok) _ui.onOKClicked();
        else _ui.onCancelClicked();
        Assert.False(_ui.DialogVisible);
        if (delay > 0)
        {
            Assert.Empty(log);
            // Within the delay the dialog still counts as shown: a new one is dropped, not queued.
            _ui.showDialog(null, "during the delay", () => log.Add("dropped"), null, 0);
            for (var i = 0; i < 9; i++) _host.Tick(0.1f);
            Assert.Empty(log);
            Assert.True(_ui.IsShowDialog);
            _host.Tick(0.11f);
        }
        Assert.Equal([ran], log);
        Assert.False(_ui.IsShowDialog);
        Assert.False(_ui.DialogVisible);
        _host.Tick(0.1f);
        Assert.Equal([ran], log);
    }

    [Fact]
    public void A_button_without_an_action_only_closes_the_dialog_and_auto_confirm_presses_after_the_delay()
    {
        _ui.showDialog(null, "no actions", null, null, 0);
        _ui.onCancelClicked();
        Assert.False(_ui.IsShowDialog);

        var pressed = 0;
        LauncherUI.autoConfirm = true;
        try
        {
            _ui.showDialog(null, "auto", () => pressed++, null, 0.5f);
            _host.Tick(0.25f);
            Assert.True(_ui.DialogVisible);
            for (var i = 0; i < 10; i++) _host.Tick(0.25f);
            Assert.Equal(1, pressed);
        }
        finally { LauncherUI.autoConfirm = false; }
    }

    [Fact]
    public void Auto_confirm_gives_up_when_the_same_dialog_keeps_coming_back()
    {
        var pressed = 0;
        void Ask() => _ui.showDialog(null, "download failed, retry?", () => { pressed++; Ask(); }, null, 0);
        LauncherUI.autoConfirm = true;
        LauncherUI.autoConfirmLimit = 3;
        App.ClearFailure();
        try
        {
            Ask();
            for (var i = 0; i < 10; i++) _host.Tick(0.1f);
            Assert.Equal(3, pressed);
            Assert.Contains("download failed, retry?", App.FailureReason);
            Assert.False(_ui.DialogVisible);
        }
        finally
        {
            LauncherUI.autoConfirm = false;
            LauncherUI.autoConfirmLimit = 0;
            App.ClearFailure();
        }
    }
}
