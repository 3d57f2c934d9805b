using Trellis.Engine;

namespace Trellis.Cli;

/// <summary>The scene "minimal": the minimal launcher, which unpacks the packaged archives and enters the game.</summary>
public sealed class MinimalLauncherScene : IAppScene
{
    public const string SceneName = "minimal";

    public string Name => SceneName;

    public void Build(RunSettings settings) => new SceneObject("MyLauncher").AddComponent<MyLauncher>();
}
