using Trellis.Engine;

namespace Trellis.Cli;

/// <summary>Registers every <see cref="IAppScene"/> of this assembly with the engine's scene manager.</summary>
public static class AppScenes
{
    public static IReadOnlyList<IAppScene> All() => Discovery.Instances<IAppScene>();

    public static void RegisterAll(SceneManager scenes, RunSettings settings)
    {
        foreach (var scene in All()) scenes.Register(scene.Name, () => scene.Build(settings));
    }
}
