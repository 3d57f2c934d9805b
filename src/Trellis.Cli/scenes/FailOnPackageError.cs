using Trellis.Engine;

namespace Trellis.Cli;

/// <summary>For --until-main: a package whose configuration the launcher refused ends the run with the reason; the
/// launcher itself only shows it and waits.</summary>
public sealed class FailOnPackageError : Behaviour
{
    private bool _failed;

    protected override void Update()
    {
        if (_failed || LauncherTool.loadError.Length == 0) return;
        _failed = true;
        App.Fail(LauncherTool.loadError);
    }
}
