using KQFwk.Core;
using Trellis.Engine;

namespace Trellis.Cli;

/// <summary>Keeps the launcher screen on show across the load of the next scene until the game has had a frame to
/// draw its own views, so no empty (black) frame comes between the two.</summary>
public sealed class LauncherHandOver : Behaviour
{
    /// <summary>Frames to wait for a framework that does not start, before the screen goes anyway.</summary>
    public const int MaxFrames = 30;

    private int _framesAfter = -1;

    protected override void Awake() => EngineHost.Current?.Scenes.KeepAcrossLoads(SceneObject);

    protected override void LateUpdate()
    {
        if (EngineHost.Current is not { } host || host.Scenes.ActiveScene == LauncherScene.SceneName) return;
        _framesAfter++;
        // The framework builds its views as it starts; they draw under this screen for one frame, then alone.
        if ((KQLuaEnv.HasFramework && _framesAfter >= 1) || _framesAfter >= MaxFrames) Destroy(SceneObject);
    }
}
