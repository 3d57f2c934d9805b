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
        if (KQLuaEnv.HasFramework && ++_frames == FramesAfterStart) App.Quit();
    }
}
