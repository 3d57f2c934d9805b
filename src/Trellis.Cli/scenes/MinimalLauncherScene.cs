using Trellis.Engine;

namespace Trellis.Cli;

/// <summary>The scene "minimal": the minimal launcher, which unpacks the packaged archives and enters the game.</summary>
public sealed class MinimalLauncherScene : IAppScene
{
    public const string SceneName = "minimal";

    public string Name => SceneName;

    public void Build(RunSettings settings)
    {
        // The main scene follows; its Lua environment is made on a worker while the launcher runs.
        KQFwk.Core.KQLuaEnv.Prepare();
        new SceneObject("MyLauncher").AddComponent<MyLauncher>();
    }
}
