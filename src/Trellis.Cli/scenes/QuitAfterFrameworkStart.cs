using KQFwk.Core;
using Trellis.Engine;

namespace Trellis.Cli;

/// <summary>For --until-main: ends the run a few frames after the script framework started.</summary>
public sealed class QuitAfterFrameworkStart : Behaviour
{
    public const int FramesAfterStart = 3;

    private int _frames;

    protected override void Update()
    {
        if (_frames >= FramesAfterStart) return;
        // The framework starts in the scene's first frame or not at all; a run waiting for it would wait for ever.
        if (++_frames < FramesAfterStart) return;
        // A framework that loaded but raised in its start did not start.
        if (KQLuaEnv.HasFramework && MainBehaviour.StartFailure == null) App.Quit();
        else App.Fail(MainBehaviour.StartFailure ?? "the script framework did not start");
    }
}
