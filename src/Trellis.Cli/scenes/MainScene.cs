using KQFwk.Core;
using Trellis.Engine;

namespace Trellis.Cli;

/// <summary>The scene "main": the script host, which starts the framework from the persistent data folder's "lua/".</summary>
public sealed class MainScene : IAppScene
{
    public const string SceneName = "main";

    public string Name => SceneName;

    public void Build(RunSettings settings)
    {
        var root = new SceneObject("Main");
        root.AddComponent<MainBehaviour>();
        if (settings.UntilMain) root.AddComponent<QuitAfterFrameworkStart>();
    }
}
