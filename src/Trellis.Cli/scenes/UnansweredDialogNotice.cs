using Trellis.Engine;

namespace Trellis.Cli;

/// <summary>In a run without a display nobody can press a dialog's buttons: each time the launcher opens one, the
/// console says that the run now waits and how to let it go on by itself.</summary>
public sealed class UnansweredDialogNotice : Behaviour
{
    public const string Hint = "this run has no display to answer it; run again with --auto-confirm to accept dialogs by themselves, or without --headless";

    public LauncherUI? ui;

    private bool _told;

    protected override void Update()
    {
        if (ui == null) return;
        if (!ui.IsShowDialog)
        {
            _told = false;
            return;
        }
        if (_told) return;
        _told = true;
        Log.Warning($"trellis: the launcher waits for the player at a dialog (\"{ui.DialogContent.Replace("\n", " ")}\"); {Hint}");
    }
}
