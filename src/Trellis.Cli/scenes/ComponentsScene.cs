using KQFwk.Core;
using Trellis.Engine;

namespace Trellis.Cli;

/// <summary>The scene "components": the Lua component gallery, run from the plain sources of samples/components
/// with its bundles built when the scene starts.</summary>
public sealed class ComponentsScene : IAppScene
{
    public const string SceneName = "components";

    public const string SampleName = "components";

    public string Name => SceneName;

    public void Build(RunSettings settings)
    {
        SourceGame.Prepare(SourceGame.SampleFolder(SampleName), App.PersistentFolder);
        var root = new SceneObject("Components");
        root.AddComponent<MainBehaviour>();
        if (settings.UntilMain) root.AddComponent<QuitAfterFrameworkStart>();
    }
}
